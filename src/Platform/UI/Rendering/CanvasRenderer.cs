using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Rendering;

/// <summary>Holds what a graphic drew last: its local mesh, material, texture, colour, alpha and cull state.</summary>
public sealed class CanvasRenderer : Component
{
    private float _alpha = 1f;

    internal List<UIVertex> Vertices { get; } = new();

    internal List<int> Indices { get; } = new();

    public bool Cull { get; internal set; }

    public Color Color { get; set; } = Color.White;

    public int VertexCount => Vertices.Count;

    public Material? Material { get; private set; }

    public Texture? Texture { get; private set; }

    public float GetAlpha() => _alpha;

    public void SetAlpha(float alpha)
    {
        _alpha = alpha;
        UIHierarchy.MarkDirty(Transform);
    }

    /// <summary>Alpha of this renderer times every canvas group above it.</summary>
    public float GetInheritedAlpha() => _alpha * CanvasGroup.InheritedAlpha(Transform);

    public void SetMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        Vertices.Clear();
        Vertices.AddRange(vh.Vertices);
        Indices.Clear();
        Indices.AddRange(vh.Indices);
        UIHierarchy.MarkDirty(Transform);
    }

    public void SetMaterial(Material material, Texture? texture)
    {
        Material = material;
        Texture = texture;
        UIHierarchy.MarkDirty(Transform);
    }

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        UIHierarchy.MarkDirty(Transform);
    }

    /// <summary>The mesh in the graphic's local space (read-only view for tests and effects).</summary>
    public IReadOnlyList<UIVertex> GetVertices() => Vertices;
}
