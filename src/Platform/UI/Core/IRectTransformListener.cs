using Platform.Rendering;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Implemented by components that react when their rectangle's size changes.</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
}
