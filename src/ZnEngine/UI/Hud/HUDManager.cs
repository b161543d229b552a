using Platform.Rendering;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// The one material every head-up text and image shares, so a plate batches into one draw: the first font's atlas is
/// its main texture and the first sprite's texture its "_HUDTex". Later fonts and sprites do not change it.
/// </summary>
public sealed class HUDManager : Singleton<HUDManager>
{
    public const string k_ShaderName = "UI/HUD";
    public const string k_HUDTexName = "_HUDTex";

    private Material? m_Material;
    private Sprite? m_Sprite;
    private Font? m_Font;

    private HUDManager()
    {
    }

    internal static void Reset() => m_Instance = null;

    public Material GetMaterial() => m_Material ??= new Material(Shader.Find(k_ShaderName)) { Name = "HUD Material" };

    public void SetSprite(Sprite? sprite)
    {
        if (m_Sprite is not null || sprite is null)
        {
            return;
        }

        m_Sprite = sprite;
        GetMaterial().SetTexture(k_HUDTexName, sprite.Texture);
    }

    public void SetFont(Font? font)
    {
        if (m_Font is not null || font is null)
        {
            return;
        }

        m_Font = font;
        GetMaterial().MainTexture = font.Material.MainTexture;
    }

    public Font? GetFont() => m_Font;
}
