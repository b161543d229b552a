using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Widgets;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Rendering;

/// <summary>Tints the mesh with a two-colour gradient across its bounds.</summary>
public sealed class UIGradient : BaseMeshEffect
{
    public enum Direction
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Color TopOrLeft { get; set; } = Color.White;

    public Color BottomOrRight { get; set; } = Color.Black;

    public Direction GradientDirection { get; set; } = Direction.Vertical;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            Vector3 p = vh.GetVertex(i).Position;
            float k = GradientDirection == Direction.Vertical ? p.Y : p.X;
            min = MathF.Min(min, k);
            max = MathF.Max(max, k);
        }

        float span = max - min;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            UIVertex v = vh.GetVertex(i);
            float k = GradientDirection == Direction.Vertical ? v.Position.Y : v.Position.X;
            float t = span <= 0 ? 0 : (k - min) / span;
            Color c = GradientDirection == Direction.Vertical ? Color.Lerp(BottomOrRight, TopOrLeft, t) : Color.Lerp(TopOrLeft, BottomOrRight, t);
            v.Color = ColorOps.Multiply(v.Color, c);
            vh.SetVertex(i, v);
        }
    }
}
