using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// Floating combat numbers: shows a number or text of a style above a target, animates it by the style's curves and
/// releases it when its time is up. Objects and glyph quads come from free lists, so a steady stream allocates nothing.
/// </summary>
public sealed class DamageTextManager
{
    private static DamageTextManager? s_Instance;
    private DamageTextObject? m_FreeList;
    private DamageTextObject? m_UsingList;
    private DamageTextAnimation?[] m_DamageTextAnimation = [];
    private readonly Dictionary<string, int> m_DamageTextKeyToInt = new(StringComparer.Ordinal);
    private bool m_Hide;

    public static DamageTextManager Instance => s_Instance ??= new DamageTextManager();

    /// <summary>Draws the random curve set; tests give a seeded one.</summary>
    internal static Random s_Random = Random.Shared;

    internal static void ResetInstance() => s_Instance = null;

    internal DamageTextObject? UsingList => m_UsingList;

    internal int StyleCount => m_DamageTextAnimation.Length;

    public void Init(DamageTextAnimationItem[]? items)
    {
        m_DamageTextKeyToInt.Clear();
        items ??= [];
        m_DamageTextAnimation = new DamageTextAnimation?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            DamageTextAnimationItem? item = items[i];
            DamageTextAnimation? style = item?.setting is { IsDestroyed: false } go ? go.GetComponent<DamageTextAnimation>() : null;

            // A style without a curve set has nothing to animate: keep its index (it fixes the sorting) but never show it.
            if (style is null || style.curves is not { Length: > 0 })
            {
                EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "[DamageTextManager](Init)style has no curves:[{0}]", item?.key));
                continue;
            }

            m_DamageTextAnimation[i] = style;
            if (item!.key is { } key)
            {
                m_DamageTextKeyToInt[key] = i;
            }
        }
    }

    public void ShowDamageText(string? key, int num, Transform? tf, Vector3 offset = default, Transform? enemy = null, int style = -1)
    {
        if (TryKey(key, out int fontType))
        {
            ShowDamageText(fontType, num, tf, offset, enemy, style);
        }
    }

    public void ShowDamageText(string? key, string? content, Transform? tf, Vector3 offset = default, Transform? enemy = null, int style = -1)
    {
        if (TryKey(key, out int fontType))
        {
            ShowDamageText(fontType, content, tf, offset, enemy, style);
        }
    }

    public void ShowDamageText(int fontType, int num, Transform? tf, Vector3 offset = default, Transform? enemy = null, int style = -1)
    {
        if (Begin(fontType, tf, offset, enemy, style) is { } obj && obj.isVisible)
        {
            BuildNumber(obj, num);
            DoAnimation(obj, Time.ElapsedTime, true);
        }
    }

    public void ShowDamageText(int fontType, string? content, Transform? tf, Vector3 offset = default, Transform? enemy = null, int style = -1)
    {
        if (Begin(fontType, tf, offset, enemy, style) is { } obj && obj.isVisible)
        {
            BuildText(obj, content ?? string.Empty);
            DoAnimation(obj, Time.ElapsedTime, true);
        }
    }

    public void HideAllDamageText(bool hide)
    {
        m_Hide = hide;
        if (!hide)
        {
            return;
        }

        while (m_UsingList is { } obj)
        {
            m_UsingList = obj.next;
            Release(obj);
        }
    }

    /// <summary>The per-frame step: animates every shown number and releases finished ones and those whose target is gone.</summary>
    public void Update()
    {
        float now = Time.ElapsedTime;
        DamageTextObject? prev = null;
        DamageTextObject? cur = m_UsingList;
        while (cur is not null)
        {
            DamageTextObject? following = cur.next;
            bool gone = cur.transform is null || cur.transform.IsDestroyed;
            if (gone || DoAnimation(cur, now, false))
            {
                if (prev is null)
                {
                    m_UsingList = following;
                }
                else
                {
                    prev.next = following;
                }

                Release(cur);
            }
            else
            {
                prev = cur;
            }

            cur = following;
        }
    }

    /// <summary>Takes every shown number's glyphs out of the meshes, then forgets both lists.</summary>
    public void Destroy()
    {
        for (DamageTextObject? o = m_UsingList; o is not null; o = o.next)
        {
            o.ReleaseSprites();
        }

        m_UsingList = null;
        m_FreeList = null;
    }

    private bool TryKey(string? key, out int fontType)
    {
        if (key is not null && m_DamageTextKeyToInt.TryGetValue(key, out fontType))
        {
            return true;
        }

        EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "[DamageTextManager](ShowDamageText)Invalid key:[{0}]", key));
        fontType = -1;
        return false;
    }

    private DamageTextObject? Begin(int fontType, Transform? tf, Vector3 offset, Transform? enemy, int style)
    {
        if (m_Hide)
        {
            return null;
        }

        if (fontType < 0 || fontType >= m_DamageTextAnimation.Length || m_DamageTextAnimation[fontType] is not { font: not null } setting)
        {
            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "[DamageTextManager](ShowDamageText)Invalid fontType:[{0}]", fontType));
            return null;
        }

        DamageTextObject obj = m_FreeList ?? new DamageTextObject();
        if (obj == m_FreeList)
        {
            m_FreeList = obj.next;
        }

        obj.Reset();
        obj.next = m_UsingList;
        m_UsingList = obj;

        obj.startTime = Time.ElapsedTime;
        obj.transform = tf;
        obj.enemy = enemy;
        obj.offset = offset;
        obj.fontType = fontType;
        obj.animationSetting = setting;
        PrepareAnimation(obj, setting, style);
        DamageTextMeshManager.Instance.CalWorldPosition(obj);
        return obj;
    }

    private static void PrepareAnimation(DamageTextObject obj, DamageTextAnimation setting, int style)
    {
        obj.spriteGap = setting.spriteGap;
        int count = setting.curves.Length;

        // The last set is never drawn at random (with one set that is set 0).
        int pick = style >= 0 && style < count ? style : s_Random.Next(0, Math.Max(1, count - 1));
        obj.animationCurve = setting.curves[pick];
        obj.duration = setting.duration;
        if (obj.enemy is { IsDestroyed: false } enemy && obj.transform is { IsDestroyed: false } target)
        {
            DamageTextMeshManager m = DamageTextMeshManager.Instance;
            if (m.MainCamera is { } main && m.RenderCamera is { } render)
            {
                Vector3 self = render.ViewportToWorldPoint(main.WorldToViewportPoint(target.Position));
                Vector3 other = render.ViewportToWorldPoint(main.WorldToViewportPoint(enemy.Position));
                obj.isRight = self.X >= other.X;
            }
        }
    }

    private static void BuildNumber(DamageTextObject obj, int num)
    {
        DamageTextAnimation setting = obj.animationSetting!;
        Font font = setting.font!;
        obj.m_Mesh = DamageTextMeshManager.Instance.RequestDamageTextMesh(obj.fontType, font);
        obj.m_NumStack.Clear();
        if (num < 0)
        {
            EngineConsole.LogError("伤害值小于0");
            return;
        }

        int value = num;
        while (value >= 10)
        {
            obj.m_NumStack.Push(value % 10);
            value /= 10;
        }

        obj.m_NumStack.Push(value);
        DamageTextSpriteManager sprites = DamageTextSpriteManager.Instance;
        while (obj.m_NumStack.Count > 0)
        {
            char ch = (char)('0' + obj.m_NumStack.Pop());
            DamageTextSpriteBaseInfo info = sprites.GetSpriteInfo(obj.fontType, font, ch);
            if (info.width == 0 && info.height == 0)
            {
                EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, "font {0} is not contain char {1} info !", font.Name, ch));
                continue;
            }

            AddGlyph(obj, info);
        }

        Centre(obj);
    }

    private static void BuildText(DamageTextObject obj, string content)
    {
        Font font = obj.animationSetting!.font!;
        obj.m_Mesh = DamageTextMeshManager.Instance.RequestDamageTextMesh(obj.fontType, font);
        DamageTextSpriteManager sprites = DamageTextSpriteManager.Instance;
        for (int i = 0; i < content.Length; i++)
        {
            AddGlyph(obj, sprites.GetSpriteInfo(obj.fontType, font, content[i]));
        }

        Centre(obj);
    }

    private static void AddGlyph(DamageTextObject obj, DamageTextSpriteBaseInfo info)
    {
        DamageTextSprite s = DamageTextSpriteManager.Instance.RequestSpriteInfo();
        s.width = info.width;
        s.height = info.height;
        s.uvs[0] = info.uvBottomRight;
        s.uvs[1] = info.uvTopRight;
        s.uvs[2] = info.uvTopLeft;
        s.uvs[3] = info.uvBottomLeft;
        for (int i = 0; i < 4; i++)
        {
            s.colors[i] = DamageTextUtil.k_ColorWhite;
            s.verts[i] = Vector3.Zero;
        }

        s.offset = new Vector2(obj.m_Width, 0);
        obj.m_Width += info.width + obj.spriteGap;
        obj.m_Height = Math.Max(obj.m_Height, info.height);
        obj.AddSprite(s);
        obj.m_Mesh!.AddSpriteToMesh(s);
    }

    private static void Centre(DamageTextObject obj)
    {
        float half = obj.m_Width * 0.5f;
        for (DamageTextSprite? s = obj.m_SpriteHead; s is not null; s = s.next)
        {
            s.offset.X -= half;
        }
    }

    /// <summary>One animation step; true when the number is finished.</summary>
    internal static bool DoAnimation(DamageTextObject obj, float now, bool firstTime)
    {
        DamageTextAnimationCurve curve = obj.animationCurve!;
        float t = obj.duration > 0 ? (now - obj.startTime) / obj.duration : 1f;
        float a = curve.alpha.Evaluate(t);
        float sc = curve.scale.Evaluate(t);
        float mx = curve.movementX.Evaluate(t);
        float my = curve.movementY.Evaluate(t);

        // Curves may overshoot 0..1: clamp instead of letting the byte wrap.
        byte alpha = (byte)Math.Clamp((int)((a * 255f) + 0.5f), 0, 255);
        if (obj.enemy is not null && ((mx < 0 && obj.isRight) || (mx > 0 && !obj.isRight)))
        {
            mx = -mx;
        }

        bool alphaDirty = !firstTime && alpha != obj.alpha;
        bool vertDirty = !firstTime && (mx != obj.movement.X || my != obj.movement.Y || sc != obj.scale);
        obj.alpha = alpha;
        obj.scale = sc;
        obj.movement = new Vector2(mx, my);

        if (obj.animationSetting is { followTarget: true })
        {
            Vector3 before = obj.worldPosition;
            DamageTextMeshManager.Instance.CalWorldPosition(obj);
            if (!obj.isVisible)
            {
                return true;
            }

            vertDirty |= before != obj.worldPosition;
        }

        if (vertDirty || alphaDirty || firstTime)
        {
            ApplyAnimation(obj, vertDirty, alphaDirty, firstTime);
        }

        return now - obj.startTime >= obj.duration;
    }

    private static void ApplyAnimation(DamageTextObject obj, bool vertDirty, bool alphaDirty, bool firstTime)
    {
        const float k = DamageTextObject.k_OffsetScale;
        Vector3 w = obj.worldPosition;
        float s = obj.scale;
        Vector2 m = obj.movement;
        for (DamageTextSprite? g = obj.m_SpriteHead; g is not null; g = g.next)
        {
            if (vertDirty || firstTime)
            {
                float left = ((g.offset.X * s) + m.X) * k;
                float right = (((g.offset.X + g.width) * s) + m.X) * k;
                float bottom = ((g.offset.Y * s) + m.Y) * k;
                float top = (((g.offset.Y + g.height) * s) + m.Y) * k;
                g.verts[0] = new Vector3(w.X + right, w.Y + bottom, w.Z);
                g.verts[1] = new Vector3(w.X + right, w.Y + top, w.Z);
                g.verts[2] = new Vector3(w.X + left, w.Y + top, w.Z);
                g.verts[3] = new Vector3(w.X + left, w.Y + bottom, w.Z);
            }

            if (alphaDirty || firstTime)
            {
                for (int i = 0; i < 4; i++)
                {
                    g.colors[i] = g.colors[i] with { A = obj.alpha };
                }
            }

            obj.m_Mesh?.ModifySpriteVerts(g, vertDirty, alphaDirty, firstTime);
        }
    }

    private void Release(DamageTextObject obj)
    {
        obj.ReleaseSprites();
        obj.Reset();
        obj.next = m_FreeList;
        m_FreeList = obj;
    }
}
