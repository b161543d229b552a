using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>A string drawn with a bitmap font as its own graphic: one quad per character, a fixed gap after each.</summary>
public sealed class UIImageText : MaskableGraphic
{
    public Font? m_Font;
    public string m_Text = string.Empty;
    public Texture? m_Texture;
    public float charSpace;
    public float m_Scale = 1;
    public float m_MovementX;
    public float m_MovementY;
    private float m_TextWidth;
    private float m_TextHeight;

    public float TextWidth => m_TextWidth;

    /// <summary>The tallest glyph of the last layout, scaled.</summary>
    public float TextHeight => m_TextHeight;

    public Font? Font => m_Font;

    public string Text
    {
        get => m_Text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (m_Text.Length != 0)
                {
                    m_Text = string.Empty;
                    SetVerticesDirty();
                }

                return;
            }

            if (value == m_Text)
            {
                return;
            }

            m_Text = value;
            Color = Color.White;
            m_MovementX = 0;
            m_MovementY = 0;
            m_Scale = 1;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public override Texture? MainTexture => m_Texture ?? Material?.MainTexture ?? Texture2D.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        m_TextWidth = 0;
        m_TextHeight = 0;
        if (m_Text.Length == 0 || MainTexture is null || m_Font is null)
        {
            return;
        }

        RectF rect = GetPixelAdjustedRect();
        float s = m_Scale;
        Color c = Color;
        var color = new Color32(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));
        for (int i = 0; i < m_Text.Length; i++)
        {
            m_Font.GetCharacterInfo(m_Text[i], out CharacterInfo g);
            float x0 = rect.X + m_TextWidth + m_MovementX, x1 = x0 + g.GlyphWidth;
            float top = rect.Y + m_MovementY, bottom = rect.Y - g.GlyphHeight + m_MovementY;
            int q = vh.CurrentVertCount;
            vh.AddVert(new Vector3(x0 * s, top * s, 0), color, g.UvTopLeft);
            vh.AddVert(new Vector3(x0 * s, bottom * s, 0), color, g.UvBottomLeft);
            vh.AddVert(new Vector3(x1 * s, bottom * s, 0), color, g.UvBottomRight);
            vh.AddVert(new Vector3(x1 * s, top * s, 0), color, g.UvTopRight);
            vh.AddTriangle(q, q + 1, q + 2);
            vh.AddTriangle(q + 2, q + 3, q);
            m_TextWidth += charSpace + g.GlyphWidth;
            m_TextHeight = Math.Max(m_TextHeight, g.GlyphHeight * s);
        }
    }

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
