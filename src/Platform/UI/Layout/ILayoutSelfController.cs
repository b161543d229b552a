using Platform.Scene;

namespace Platform.UI;

/// <summary>A controller that sizes its own rectangle (runs before groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}
