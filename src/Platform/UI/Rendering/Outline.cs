using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Rendering;

/// <summary>Draws four shadow copies around the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var stream = new List<UIVertex>(vh.CurrentIndexCount);
        vh.GetUIVertexStream(stream);
        var result = new List<UIVertex>(stream.Count * 5);
        Vector2 d = EffectDistance;
        AppendCopy(stream, result, new Vector2(d.X, d.Y));
        AppendCopy(stream, result, new Vector2(d.X, -d.Y));
        AppendCopy(stream, result, new Vector2(-d.X, d.Y));
        AppendCopy(stream, result, new Vector2(-d.X, -d.Y));
        result.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }
}
