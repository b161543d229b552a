using System.Numerics;
using Platform.Rendering;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Core;

/// <summary>Finds renderer features by asset name and keeps the reference count of the opaque-texture blur feature.</summary>
/// <remarks>Lookups walk the active pipeline asset on every call and never throw; callers cache. Main thread only.</remarks>
public static class RenderFeatureUtility
{
    private const string k_Tag = "[RenderFeatureUtility](GetRenderFeature)";
    private static Mesh? s_FullscreenTriangle;
    private static int m_BlurOpaqueTextureCount;

    /// <summary>Outstanding enable requests of the blur feature.</summary>
    public static int BlurOpaqueTextureCount => m_BlurOpaqueTextureCount;

    /// <summary>One triangle covering the clip-space square, texture coordinates 0 to 1 across the screen.</summary>
    public static Mesh FullScreenTriangle => s_FullscreenTriangle ??= RenderingUtility.BuildFullScreenTriangle();

    /// <summary>The first non-null feature named <paramref name="renderFeatureName"/>, renderer data in list order; none when missing.</summary>
    public static ScriptableRendererFeature? GetRenderFeature(string renderFeatureName)
    {
        if (RendererDataList() is not { } list)
        {
            return null;
        }

        foreach (ScriptableRendererData? data in list)
        {
            if (data is null)
            {
                continue;
            }

            foreach (ScriptableRendererFeature? feature in data.rendererFeatures)
            {
                if (feature is not null && string.Equals(feature.Name, renderFeatureName, StringComparison.Ordinal))
                {
                    return feature;
                }
            }
        }

        Logger.LogErrorFormat(k_Tag + " renderFeature:[{0}] not found", renderFeatureName);
        return null;
    }

    /// <summary>Renderer data <paramref name="index"/> of the active pipeline asset; none (logged) outside the list.</summary>
    public static ScriptableRendererData? GetRendererData(int index)
    {
        if (RendererDataList() is not { } list)
        {
            return null;
        }

        if (index < 0 || index >= list.Length)
        {
            Logger.LogErrorFormat("[RenderFeatureUtility](GetRendererData) index out of range:[{0}]", index);
            return null;
        }

        return list[index];
    }

    /// <summary>Counted switch of the blur feature: the first enable turns it on, the last matching disable off.</summary>
    public static void SetBlurOpaqueTextureRenderFeatureEnable(bool enable)
    {
        OpaqueTextureBlurRenderFeature? feature = OpaqueTextureBlurRenderFeature.m_Instance;
        if (enable)
        {
            if (m_BlurOpaqueTextureCount <= 0)
            {
                feature?.SetActive(true);
                m_BlurOpaqueTextureCount = 0;
            }

            m_BlurOpaqueTextureCount++;
        }
        else
        {
            m_BlurOpaqueTextureCount--;
            if (m_BlurOpaqueTextureCount <= 0)
            {
                feature?.SetActive(false);
                m_BlurOpaqueTextureCount = 0;
            }
        }
    }

    /// <summary>At load the blur feature is off whatever the asset stores; the visible blur objects switch it.</summary>
    internal static void OnRuntimeLoaded() => OpaqueTextureBlurRenderFeature.m_Instance?.SetActive(false);

    internal static void Reset()
    {
        m_BlurOpaqueTextureCount = 0;
    }

    private static ScriptableRendererData[]? RendererDataList()
    {
        RenderPipelineAsset? asset = GraphicsSettings.RenderPipelineAsset;
        if (asset is null)
        {
            Logger.LogError(k_Tag + " renderPipelineAsset null");
            return null;
        }

        if (asset is not ForwardRenderPipelineAsset)
        {
            Logger.LogError(k_Tag + " NOT " + asset.GetType().Name);
            return null;
        }

        if (RenderPipelineFields.Get(RenderPipelineFields.k_RendererDataList) is not { } field)
        {
            Logger.LogError(k_Tag + " m_RenderDataList not found");
            return null;
        }

        if (field.GetValue(asset) is not ScriptableRendererData[] { Length: > 0 } list)
        {
            Logger.LogError(k_Tag + " scriptableRenderData not found");
            return null;
        }

        return list;
    }
}
