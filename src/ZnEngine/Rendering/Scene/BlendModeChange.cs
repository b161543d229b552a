using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>
/// Lets the scripts turn listed renderers transparent (to see through a building before the player) and back to their
/// opaque or alpha-tested set-up. The changes go to the shared materials, so every object using them follows.
/// </summary>
public sealed class BlendModeChange : Behaviour
{
    // Blend factors by number: 0 zero, 1 one, 5 source alpha, 10 one minus source alpha.
    private const int k_BlendZero = 0;
    private const int k_BlendOne = 1;
    private const int k_BlendSrcAlpha = 5;
    private const int k_BlendOneMinusSrcAlpha = 10;
    private const string k_AlphaTestKeyword = "_ALPHATEST_ON";

    private static readonly int s_SrcBlend = Shader.PropertyToID("_SrcBlend");
    private static readonly int s_DstBlend = Shader.PropertyToID("_DstBlend");
    private static readonly int s_ZWrite = Shader.PropertyToID("_ZWrite");
    private static readonly int s_AlphaClip = Shader.PropertyToID("_AlphaClip");
    private static readonly int s_Surface = Shader.PropertyToID("_Surface");

    public List<Renderer?> alphaTestRenderers = new();
    public List<Renderer?> opaqueRenderers = new();

    /// <summary>Every listed renderer, the alpha-tested first, goes transparent.</summary>
    public void ChangeToTransparent()
    {
        Apply(alphaTestRenderers, Setup.Transparent);
        Apply(opaqueRenderers, Setup.Transparent);
    }

    public void ResetOpaque() => Apply(opaqueRenderers, Setup.Opaque);

    public void ResetAlphaTest() => Apply(alphaTestRenderers, Setup.AlphaTest);

    private enum Setup
    {
        Transparent,
        Opaque,
        AlphaTest,
    }

    private static void Apply(List<Renderer?> renderers, Setup setup)
    {
        foreach (Renderer? renderer in renderers)
        {
            if (renderer is null || renderer.IsDestroyed || renderer.SharedMaterial is not { } material)
            {
                continue;
            }

            switch (setup)
            {
                case Setup.Transparent:
                    Write(material, k_BlendSrcAlpha, k_BlendOneMinusSrcAlpha, 0, 0f, 1f, RenderQueue.Transparent, "Transparent", alphaTest: false);
                    break;
                case Setup.Opaque:
                    Write(material, k_BlendOne, k_BlendZero, 1, 0f, 0f, RenderQueue.Geometry, "Opaque", alphaTest: false);
                    break;
                default:
                    Write(material, k_BlendSrcAlpha, k_BlendOneMinusSrcAlpha, 1, 1f, 0f, RenderQueue.AlphaTest, "TransparentCutout", alphaTest: true);
                    break;
            }
        }
    }

    private static void Write(Material material, int src, int dst, int zWrite, float alphaClip, float surface, int queue, string renderType, bool alphaTest)
    {
        material.SetInt(s_SrcBlend, src);
        material.SetInt(s_DstBlend, dst);
        material.SetInt(s_ZWrite, zWrite);
        material.SetFloat(s_AlphaClip, alphaClip);
        material.SetFloat(s_Surface, surface);
        material.RenderQueueValue = queue;
        material.SetOverrideTag("RenderType", renderType);
        if (alphaTest)
        {
            material.EnableKeyword(k_AlphaTestKeyword);
        }
        else
        {
            material.DisableKeyword(k_AlphaTestKeyword);
        }
    }
}
