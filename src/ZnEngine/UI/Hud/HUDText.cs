using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>A head-up text: drawn with the shared head-up material, its glyph vertices marked by the second uv (1, 1).</summary>
public sealed class HUDText : Text
{
    private static readonly Vector2 s_GlyphUv1 = new(1, 1);

    public override Texture? MainTexture
    {
        get
        {
            HUDManager.Instance.SetFont(Font);
            return Font.Material.MainTexture;
        }
    }

    public override Material MaterialForRendering
    {
        get
        {
            HUDManager.Instance.SetFont(Font);
            return HUDManager.Instance.GetMaterial();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        List<UIVertex> verts = vh.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex v = verts[i];
            v.Uv1 = s_GlyphUv1;
            verts[i] = v;
        }
    }
}
