using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>An invisible raycast target: catches pointer events and draws nothing.</summary>
public sealed class UIEmptyRaycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}
