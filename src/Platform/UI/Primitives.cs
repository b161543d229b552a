using System.Numerics;

namespace Platform.UI;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(1, 0, 0, 1);

    public static Color Green => new(0, 1, 0, 1);

    public static Color Blue => new(0, 0, 1, 1);

    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static implicit operator Color32(Color c) => c.ToColor32();

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (red, blue, ...).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] == '#')
        {
            ReadOnlySpan<char> hex = text.AsSpan(1);
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (int i = 0; i < hex.Length; i++)
                {
                    wide[i * 2] = hex[i];
                    wide[(i * 2) + 1] = hex[i];
                }

                return TryParseHex(wide, out color);
            }

            return TryParseHex(hex, out color);
        }

        switch (text.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            case "green": color = new Color(0, 0.5019608f, 0); return true;
            case "lime": color = Green; return true;
            case "blue": color = Blue; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": color = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": color = new Color(1, 0, 1); return true;
            case "grey": case "gray": color = new Color(0.5019608f, 0.5019608f, 0.5019608f); return true;
            case "orange": color = new Color(1, 0.64705884f, 0); return true;
            case "purple": color = new Color(0.5019608f, 0, 0.5019608f); return true;
            case "brown": color = new Color(0.64705884f, 0.16470589f, 0.16470589f); return true;
            default: return false;
        }
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (hex.Length is not (6 or 8) ||
            !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>A colour with byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255, 255);

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();

    public static Color32 Multiply(Color32 a, Color b) => new(
        (byte)Math.Clamp((int)((a.R * b.R) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.G * b.G) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.B * b.B) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((a.A * b.A) + 0.5f), 0, 255));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)(a.R + ((b.R - a.R) * t)),
            (byte)(a.G + ((b.G - a.G) * t)),
            (byte)(a.B + ((b.B - a.B) * t)),
            (byte)(a.A + ((b.A - a.A) * t)));
    }
}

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

    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);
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
