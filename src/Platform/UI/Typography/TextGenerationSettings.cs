using System.Numerics;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Typography;

/// <summary>Everything the text generator needs.</summary>
public sealed record TextGenerationSettings
{
    public Font Font { get; init; } = Font.Default;

    public int FontSize { get; init; } = 14;

    public FontStyle FontStyle { get; init; }

    public Color Color { get; init; } = Color.White;

    public bool RichText { get; init; } = true;

    public float LineSpacing { get; init; } = 1f;

    public TextAnchor Alignment { get; init; }

    public HorizontalWrapMode HorizontalOverflow { get; init; }

    public VerticalWrapMode VerticalOverflow { get; init; }

    public bool ResizeForBestFit { get; init; }

    public int MinSize { get; init; } = 10;

    public int MaxSize { get; init; } = 40;

    /// <summary>Size of the rectangle the text lays out in.</summary>
    public Vector2 Extents { get; init; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}

public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
