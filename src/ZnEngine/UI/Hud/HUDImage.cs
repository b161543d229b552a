using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>
/// A head-up image: drawn with the shared head-up material and, once a head-up font is set, batched under the font's
/// atlas so a plate's texts and images make one draw (the shader reads the sprite from "_HUDTex").
/// </summary>
public sealed class HUDImage : Image
{
    public override Texture? MainTexture
    {
        get
        {
            if (Sprite is null)
            {
                return Texture2D.WhiteTexture;
            }

            HUDManager.Instance.SetSprite(Sprite);
            return HUDManager.Instance.GetFont() is { } font ? font.Material.MainTexture : Sprite.Texture;
        }
    }

    public override Material MaterialForRendering
    {
        get
        {
            HUDManager.Instance.SetSprite(Sprite);
            return HUDManager.Instance.GetMaterial();
        }
    }
}
