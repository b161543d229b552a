using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>The free list of glyph quads and the per-style glyph cache of the damage numbers.</summary>
public sealed class DamageTextSpriteManager
{
    private static DamageTextSpriteManager? s_Instance;
    private DamageTextSprite? m_FreeSpriteInfoList;
    private CharacterInfo m_CharacterInfo;
    private Dictionary<char, DamageTextSpriteBaseInfo>?[] m_CachedSpriteBaseInfo = [];

    public static DamageTextSpriteManager Instance => s_Instance ??= new DamageTextSpriteManager();

    internal static void ResetInstance() => s_Instance = null;

    public void Init(int styleCount) => m_CachedSpriteBaseInfo = new Dictionary<char, DamageTextSpriteBaseInfo>?[Math.Max(0, styleCount)];

    public DamageTextSprite RequestSpriteInfo()
    {
        DamageTextSprite? s = m_FreeSpriteInfoList;
        if (s is null)
        {
            return new DamageTextSprite();
        }

        m_FreeSpriteInfoList = s.next;
        s.next = null;
        return s;
    }

    public void ReleaseSprite(DamageTextSprite? sprite)
    {
        if (sprite is null)
        {
            return;
        }

        sprite.meshStartIndex = -1;
        sprite.next = m_FreeSpriteInfoList;
        m_FreeSpriteInfoList = sprite;
    }

    /// <summary>The cached glyph of a character for a style, read from the font on first use.</summary>
    public DamageTextSpriteBaseInfo GetSpriteInfo(int fontType, Font font, char ch)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (fontType >= m_CachedSpriteBaseInfo.Length)
        {
            Array.Resize(ref m_CachedSpriteBaseInfo, fontType + 1);
        }

        Dictionary<char, DamageTextSpriteBaseInfo> cache = m_CachedSpriteBaseInfo[fontType] ??= new Dictionary<char, DamageTextSpriteBaseInfo>();
        if (cache.TryGetValue(ch, out DamageTextSpriteBaseInfo? info))
        {
            return info;
        }

        font.GetCharacterInfo(ch, out m_CharacterInfo);
        info = new DamageTextSpriteBaseInfo
        {
            width = m_CharacterInfo.GlyphWidth,
            height = m_CharacterInfo.GlyphHeight,
            uvBottomLeft = m_CharacterInfo.UvBottomLeft,
            uvBottomRight = m_CharacterInfo.UvBottomRight,
            uvTopLeft = m_CharacterInfo.UvTopLeft,
            uvTopRight = m_CharacterInfo.UvTopRight,
        };
        cache[ch] = info;
        return info;
    }

    /// <summary>True when the font's glyph for the character has neither width nor height.</summary>
    public bool CheckSpriteNull(Font font, char ch)
    {
        ArgumentNullException.ThrowIfNull(font);
        font.GetCharacterInfo(ch, out m_CharacterInfo);
        return m_CharacterInfo.GlyphWidth == 0 && m_CharacterInfo.GlyphHeight == 0;
    }
}
