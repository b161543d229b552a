using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>Sets rectangles during the layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
