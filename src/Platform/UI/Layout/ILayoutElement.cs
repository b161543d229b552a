using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>Sizes an element offers to layout: minimum, preferred and flexible per axis.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
