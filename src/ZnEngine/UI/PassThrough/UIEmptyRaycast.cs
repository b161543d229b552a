using Platform.UI;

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
