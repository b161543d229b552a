using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI.Rendering;

/// <summary>Draws a copy of the mesh behind it, offset and tinted.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiply the copy's alpha by the original's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var stream = new List<UIVertex>(vh.CurrentIndexCount);
        vh.GetUIVertexStream(stream);
        int original = stream.Count;
        var result = new List<UIVertex>(original * 2);
        AppendCopy(stream, result, _effectDistance);
        result.AddRange(stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }

    /// <summary>Adds a tinted copy of <paramref name="source"/> moved by <paramref name="offset"/>.</summary>
    protected void AppendCopy(List<UIVertex> source, List<UIVertex> target, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Color32 tint = _effectColor.ToColor32();
        foreach (UIVertex v in source)
        {
            UIVertex c = v;
            c.Position += new Vector3(offset, 0);
            byte a = UseGraphicAlpha ? (byte)(tint.A * v.Color.A / 255) : tint.A;
            c.Color = new Color32(tint.R, tint.G, tint.B, a);
            target.Add(c);
        }
    }
}
