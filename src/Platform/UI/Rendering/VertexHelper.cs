using System.Numerics;
using Platform.UI.Core;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Rendering;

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

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1) => _vertices.Add(new UIVertex(position, color, uv0, uv1));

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
