using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Layout;

/// <summary>A controller that sizes its own rectangle (runs before groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}
