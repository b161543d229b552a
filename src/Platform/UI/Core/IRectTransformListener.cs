using Platform.Rendering;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI.Typography;

namespace Platform.UI.Core;

/// <summary>Implemented by components that react when their rectangle's size changes.</summary>
public interface IRectTransformListener
{
    void OnRectTransformDimensionsChange();
}
