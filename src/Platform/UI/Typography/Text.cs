using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Rendering;

namespace Platform.UI.Typography;

/// <summary>A text graphic: a font at a size and style, rich text, alignment, wrapping, overflow and best fit.</summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _hOverflow;
    private VerticalWrapMode _vOverflow;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private Font? _subscribed;
    private TextGenerator? _layoutGenerator;

    /// <summary>The generator of the last mesh: vertices, characters, lines and links.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    public virtual string TextValue
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text != value)
            {
                _text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set
        {
            _font = value;
            Subscribe();
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 0, 300));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _hOverflow;
        set => Set(ref _hOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vOverflow;
        set => Set(ref _vOverflow, value);
    }

    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, value);
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, value);
    }

    public override Texture? MainTexture => Font.Atlas;

    public virtual float MinWidth => 0;

    public virtual float PreferredWidth => LayoutGenerator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public virtual float FlexibleWidth => -1;

    public virtual float MinHeight => 0;

    public virtual float PreferredHeight =>
        LayoutGenerator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));

    public virtual float FlexibleHeight => -1;

    public virtual int LayoutPriority => 0;

    private TextGenerator LayoutGenerator => _layoutGenerator ??= new TextGenerator();

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        RichText = _richText,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _hOverflow,
        VerticalOverflow = _vOverflow,
        ResizeForBestFit = _bestFit,
        MinSize = _minSize,
        MaxSize = _maxSize,
        Extents = extents,
        Pivot = RectTransform.Pivot,
    };

    /// <summary>The link whose source characters include <paramref name="charIndex"/>, or null.</summary>
    public TextLink? GetLinkAtCharacterIndex(int charIndex)
    {
        EnsureGenerated();
        foreach (TextLink link in CachedTextGenerator.Links)
        {
            if (charIndex >= link.FirstCharIndex && charIndex <= link.LastCharIndex)
            {
                return link;
            }
        }

        return null;
    }

    /// <summary>The source index of the character under a local point, or -1.</summary>
    public int GetCharacterIndexAtLocalPoint(Vector2 local)
    {
        EnsureGenerated();
        List<UICharInfo> chars = CachedTextGenerator.Characters;
        List<UILineInfo> lines = CachedTextGenerator.Lines;
        for (int i = 0; i < chars.Count; i++)
        {
            UICharInfo c = chars[i];
            if (c.Line < 0)
            {
                continue;
            }

            UILineInfo line = lines[c.Line];
            if (local.X >= c.CursorPos.X && local.X < c.CursorPos.X + c.CharWidth && local.Y <= line.TopY && local.Y > line.TopY - line.Height)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The link under a screen point (pixels, bottom-left origin), or null.</summary>
    public TextLink? FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out Vector2 local))
        {
            return null;
        }

        EnsureGenerated();
        foreach (TextLink link in CachedTextGenerator.Links)
        {
            if (link.Contains(local))
            {
                return link;
            }
        }

        return null;
    }

    /// <summary>Builds the mesh now if it is dirty (queries after a text change within the frame).</summary>
    public void EnsureGenerated() => Rebuild();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        RectF r = RectTransform.Rect;
        CachedTextGenerator.Populate(_text, GetGenerationSettings(new Vector2(r.Width, r.Height)));
        List<UIVertex> verts = CachedTextGenerator.Verts;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddUIVertexQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.TextureRebuilt -= OnFontRebuilt;
            _subscribed = null;
        }

        base.OnDisable();
    }

    private void Subscribe()
    {
        if (ReferenceEquals(_subscribed, Font))
        {
            return;
        }

        if (_subscribed is not null)
        {
            _subscribed.TextureRebuilt -= OnFontRebuilt;
        }

        _subscribed = Font;
        _subscribed.TextureRebuilt += OnFontRebuilt;
    }

    private void OnFontRebuilt(Font font)
    {
        if (!IsDestroyed)
        {
            SetVerticesDirty();
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }
}
