using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.UI.Rendering;

/// <summary>One draw call: a run of graphics with the same material, texture and clip rectangle.</summary>
/// <remarks>Vertices are in screen pixels with the origin at the bottom-left; indices form triangles.</remarks>
public sealed class UIDrawBatch
{
    public UIDrawBatch(Canvas canvas, Material material, Texture texture, RectF? clipRect, int layer = 5)
    {
        Layer = layer;
        Canvas = canvas;
        Material = material;
        Texture = texture;
        ClipRect = clipRect;
    }

    public Canvas Canvas { get; private set; }

    public Material Material { get; private set; }

    public Texture Texture { get; private set; }

    /// <summary>Scissor rectangle in screen pixels, or null for none.</summary>
    public RectF? ClipRect { get; private set; }

    /// <summary>The object layer of the batch's graphics: a camera draws the batch only when its culling mask shows it.</summary>
    public int Layer { get; private set; }

    /// <summary>Stencil state for masks drawn through the render pipeline.</summary>
    public UIStencil Stencil { get; internal set; } = UIStencil.None;

    /// <summary>Reuses a batch for another run, keeping its list capacity.</summary>
    internal void Reset(Canvas canvas, Material material, Texture texture, RectF? clipRect, int layer)
    {
        Layer = layer;
        Stencil = UIStencil.None;
        Canvas = canvas;
        Material = material;
        Texture = texture;
        ClipRect = clipRect;
        Vertices.Clear();
        Indices.Clear();
        Graphics.Clear();
    }

    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    /// <summary>Graphics drawn by this batch, in order.</summary>
    public List<Graphic> Graphics { get; } = new();
}
