using System.Numerics;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Rendering;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    /// <summary>Second texture coordinate: tells shaders apart kinds of vertex in one mesh (head-up glyphs are (1, 1)).</summary>
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = Vector2.Zero;
    }

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = uv1;
    }

    public static UIVertex Simple => new(Vector3.Zero, ColorOps.White32, Vector2.Zero);
}
