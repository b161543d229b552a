using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>Constants and glyph helpers shared by the damage numbers.</summary>
public static class DamageTextUtil
{
    public static readonly Color32 k_ColorWhite = new(255, 255, 255, 255);
    public static readonly Vector3 k_EmptyVector3 = Vector3.Zero;
    public static readonly Vector2 k_EmptyVector2 = Vector2.Zero;

    /// <summary>The drawn width of a glyph: its width when that covers maxX, else the extent from minX or maxX.</summary>
    public static int GetCharWidth(CharacterInfo info)
    {
        if (info.GlyphWidth >= info.MaxX)
        {
            return info.GlyphWidth;
        }

        return info.MinX < 0 ? info.MaxX - info.MinX : info.MaxX + info.MinX;
    }

    /// <summary>A pixel rectangle as texture coordinates (rows counted from the top); unchanged when a size is 0.</summary>
    public static RectF ConvertToTexCoords(RectF rect, int width, int height)
    {
        if (width == 0 || height == 0)
        {
            return rect;
        }

        float yMin = 1f - (rect.YMax / height);
        float yMax = 1f - (rect.Y / height);
        return new RectF(rect.X / width, yMin, rect.Width / width, yMax - yMin);
    }
}
