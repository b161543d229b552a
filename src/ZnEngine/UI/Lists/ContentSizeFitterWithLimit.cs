using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Layout;

namespace ZnEngine.UI;

/// <summary>A content size fitter whose width and height can be capped.</summary>
public sealed class ContentSizeFitterWithLimit : ContentSizeFitter
{
    private bool limitWidth;
    private bool limitHeight;
    private float maxWidth = 500;
    private float maxHeight = 500;
    private RectTransform? rect;

    public bool LimitWidth
    {
        get => limitWidth;
        set
        {
            limitWidth = value;
            ForceRebuild();
        }
    }

    public float MaxWidth
    {
        get => maxWidth;
        set
        {
            maxWidth = value;
            ForceRebuild();
        }
    }

    public bool LimitHeight
    {
        get => limitHeight;
        set
        {
            limitHeight = value;
            ForceRebuild();
        }
    }

    public float MaxHeight
    {
        get => maxHeight;
        set
        {
            maxHeight = value;
            ForceRebuild();
        }
    }

    public void ForceRebuild()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        rect ??= RectTransform;
        if (limitWidth && rect.Rect.Width > maxWidth)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, maxWidth);
        }
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        rect ??= RectTransform;
        if (limitHeight && rect.Rect.Height > maxHeight)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, maxHeight);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        rect = RectTransform;
        ForceRebuild();
    }
}
