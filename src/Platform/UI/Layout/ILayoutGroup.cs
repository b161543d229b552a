using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>A controller that lays out its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}
