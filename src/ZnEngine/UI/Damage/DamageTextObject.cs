using System.Numerics;
using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>One shown damage number (pooled): its glyphs in reading order, target, placement and animation state.</summary>
public sealed class DamageTextObject
{
    public const float k_OffsetScale = 0.008f;

    public DamageTextSprite? m_SpriteHead;
    public DamageTextSprite? m_SpriteTail;
    public DamageTextMesh? m_Mesh;
    public int m_Width;
    public int m_Height;
    public readonly Stack<int> m_NumStack = new();
    public Transform? transform;
    public Transform? enemy;
    public Vector3 offset;
    public DamageTextObject? next;
    public int fontType;
    public Vector3 worldPosition;
    public Vector2 movement;
    public float scale = 1;
    public byte alpha = 255;
    public int spriteGap;
    public float startTime;
    public float duration;
    public DamageTextAnimation? animationSetting;
    public DamageTextAnimationCurve? animationCurve;
    public bool isRight;
    public bool isVisible = true;

    /// <summary>Back to the state of a new number; references to the target, enemy, style and mesh are dropped.</summary>
    public void Reset()
    {
        transform = null;
        enemy = null;
        worldPosition = Vector3.Zero;
        movement = Vector2.Zero;
        animationSetting = null;
        animationCurve = null;
        m_Mesh = null;
        m_SpriteHead = null;
        m_SpriteTail = null;
        scale = 1;
        alpha = 255;
        m_Width = 0;
        m_Height = 0;
        spriteGap = 0;
        isRight = false;
        isVisible = true;
        offset = Vector3.Zero;
    }

    /// <summary>Appends a glyph to the reading-order list.</summary>
    public void AddSprite(DamageTextSprite sprite)
    {
        sprite.next = null;
        if (m_SpriteTail is null)
        {
            m_SpriteHead = sprite;
        }
        else
        {
            m_SpriteTail.next = sprite;
        }

        m_SpriteTail = sprite;
    }

    /// <summary>Takes every glyph out of its mesh and back to the free list, and forgets mesh and glyphs.</summary>
    public void ReleaseSprites()
    {
        DamageTextSprite? s = m_SpriteHead;
        while (s is not null)
        {
            DamageTextSprite? following = s.next;
            m_Mesh?.RemoveSpriteFromMesh(s);
            DamageTextSpriteManager.Instance.ReleaseSprite(s);
            s = following;
        }

        m_SpriteHead = null;
        m_SpriteTail = null;
        m_Mesh = null;
    }
}
