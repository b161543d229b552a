using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Layout;

namespace ZnEngine.UI;

/// <summary>Keeps a scroll view as tall as its content: whenever the content's size changes, the view takes its height.</summary>
public sealed class ScrollViewContentSizeLimit : Behaviour, IRectTransformListener
{
    public RectTransform? scrollViewRect;

    /// <summary>Authored beside the view; the resize step does not read it.</summary>
    public float maxHeight;
    private RectTransform? m_Rect;

    public void OnRectTransformDimensionsChange()
    {
        m_Rect ??= Transform as RectTransform;
        if (m_Rect is null || scrollViewRect is null)
        {
            return;
        }

        scrollViewRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_Rect.Rect.Height);
    }
}
