using System.Numerics;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace Platform.UI.Typography;

/// <summary>One character's glyph as a font reports it: advance, pixel extent and the four atlas uv corners.</summary>
/// <remarks>
/// <see cref="GlyphWidth"/> and <see cref="GlyphHeight"/> are the drawn rectangle in pixels; <see cref="MinX"/> and
/// <see cref="MaxX"/> its horizontal extent from the pen position; <see cref="Advance"/> how far the pen moves.
/// A character the font lacks reports all zero.
/// </remarks>
public struct CharacterInfo
{
    public int Index;
    public int Advance;
    public int GlyphWidth;
    public int GlyphHeight;
    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;
    public int Size;
    public FontStyle Style;
    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopLeft;
    public Vector2 UvTopRight;
}
