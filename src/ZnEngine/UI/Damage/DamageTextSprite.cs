using System.Numerics;
using Platform.Rendering;

namespace ZnEngine.UI;

/// <summary>One glyph quad of a damage number (pooled): vertex 0 bottom-right, 1 top-right, 2 top-left, 3 bottom-left.</summary>
public sealed class DamageTextSprite
{
    public DamageTextSprite? next;
    public readonly Vector3[] verts = new Vector3[4];
    public readonly Vector2[] uvs = new Vector2[4];
    public readonly Color32[] colors = [DamageTextUtil.k_ColorWhite, DamageTextUtil.k_ColorWhite, DamageTextUtil.k_ColorWhite, DamageTextUtil.k_ColorWhite];
    public Vector2 offset;
    public int width;
    public int height;
    public int meshStartIndex = -1;
}
