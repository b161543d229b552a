using Platform.Scene;

namespace Platform.UI;

/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}
