using Platform.Scene;

namespace Platform.UI;

/// <summary>Sets rectangles during the layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
