using System.Numerics;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public static UIVertex Simple => new(Vector3.Zero, ColorOps.White32, Vector2.Zero);
}

/// <summary>The mesh a graphic fills: vertices and triangle indices, reused between rebuilds.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public List<UIVertex> Vertices => _vertices;

    public List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a quad from four vertices in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddUIVertexQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        int start = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddQuad(float x0, float y0, float x1, float y1, Color32 color, float u0, float v0, float u1, float v1)
    {
        AddUIVertexQuad(
            new UIVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)),
            new UIVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)),
            new UIVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)),
            new UIVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex v) => _vertices[index] = v;

    /// <summary>The vertices as a flat triangle list (three per triangle), for mesh modifiers that work on triangles.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (int i in _indices)
        {
            stream.Add(_vertices[i]);
        }
    }

    /// <summary>Replaces the mesh with a flat triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int start = _vertices.Count;
        _vertices.AddRange(stream);
        for (int i = 0; i < stream.Count; i++)
        {
            _indices.Add(start + i);
        }
    }
}

/// <summary>Rectangle helpers over <see cref="Platform.Core.RectF"/>.</summary>
public static class RectMath
{
    public static Core.RectF MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Core.RectF Intersect(Core.RectF a, Core.RectF b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Core.RectF(x0, y0, 0, 0) : new Core.RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Lower edges inclusive, upper edges inclusive (the engine's rect contains for hit boxes).</summary>
    public static bool ContainsInclusive(Core.RectF r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
