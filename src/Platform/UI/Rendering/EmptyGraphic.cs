using Platform.Rendering;
using Platform.UI.Core;

namespace Platform.UI.Rendering;

/// <summary>An invisible graphic that only takes raycasts (a touch blocker without drawing).</summary>
public sealed class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
