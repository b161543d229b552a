using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Rendering;

/// <summary>Shows a whole texture (or a uv part of it) stretched over the rectangle.</summary>
public sealed class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private RectF _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetAllDirty();
        }
    }

    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture ?? base.MainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        RectF r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(r.X, r.Y, r.XMax, r.YMax, Color.ToColor32(), _uvRect.X, _uvRect.Y, _uvRect.XMax, _uvRect.YMax);
    }
}
