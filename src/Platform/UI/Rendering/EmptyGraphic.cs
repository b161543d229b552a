using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>An invisible graphic that only takes raycasts (a touch blocker without drawing).</summary>
public sealed class EmptyGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
