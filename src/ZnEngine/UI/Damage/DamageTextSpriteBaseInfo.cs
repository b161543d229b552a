using System.Numerics;

namespace ZnEngine.UI;

/// <summary>A glyph's size and uv corners, read from the font once per style and character.</summary>
public sealed class DamageTextSpriteBaseInfo
{
    public int width;
    public int height;
    public Vector2 uvBottomLeft;
    public Vector2 uvBottomRight;
    public Vector2 uvTopLeft;
    public Vector2 uvTopRight;
}
