using System.Numerics;
using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

public sealed partial class QualityConfig
{
    public const int k_ShadowCascadeMinCount = 1;
    public const int k_ShadowCascadeMaxCount = 4;
    public const int k_BloomSkipIterationsMaxValue = 16;
    public const float k_LightShaftRenderScaleMin = 0.25f;
    public const float k_LightShaftRenderScaleMax = 0.75f;

    public RenderSetting.Quality QualityTarget { get => m_QualityTarget; set => m_QualityTarget = value; }

    /// <summary>Any value at or below 0 stores 0.</summary>
    public float ShadowDistance { get => m_ShadowDistance; set => m_ShadowDistance = value <= 0f ? 0f : value; }

    /// <summary>1 to 4; anything else throws and stores nothing.</summary>
    public int ShadowCascadeCount
    {
        get => m_ShadowCascadeCount;
        set
        {
            if (value < k_ShadowCascadeMinCount || value > k_ShadowCascadeMaxCount)
            {
                throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Value ({0}) needs to be between {1} and {2}.", value, k_ShadowCascadeMinCount, k_ShadowCascadeMaxCount));
            }

            m_ShadowCascadeCount = value;
        }
    }

    public float Cascade2Split { get => m_Cascade2Split; set => m_Cascade2Split = value; }

    public Vector2 Cascade3Split { get => m_Cascade3Split; set => m_Cascade3Split = value; }

    public Vector3 Cascade4Split { get => m_Cascade4Split; set => m_Cascade4Split = value; }

    public float CascadeBorder { get => m_ShadowCascadeBorder; set => m_ShadowCascadeBorder = value; }

    public int MainLightShadowmapResolution { get => m_MainLightShadowmapResolution; set => m_MainLightShadowmapResolution = value; }

    public int OpaqueDownSampling { get => m_OpaqueDownsampling; set => m_OpaqueDownsampling = value; }

    public float LodBias { get => m_LODBias; set => m_LODBias = value; }

    public float TextureStreamingMemoryBudget { get => m_TextureStreamingMemoryBudget; set => m_TextureStreamingMemoryBudget = value; }

    public bool EnableSMAA { get => m_EnableSMAA; set => m_EnableSMAA = value; }

    public AntialiasingQuality SmaaQuality { get => m_SMAAQuality; set => m_SMAAQuality = value; }

    public bool EnablePostProcess { get => m_EnablePostProcess; set => m_EnablePostProcess = value; }

    public int BloomSkipIterations { get => m_BloomSkipIterations; set => m_BloomSkipIterations = value; }

    public float LightShaftRenderScale { get => m_LightShaftRenderScale; set => m_LightShaftRenderScale = value; }

    public bool EnableSSAO { get => m_EnableSSAO; set => m_EnableSSAO = value; }

    public int MaxResolution { get => m_MaxResolution; set => m_MaxResolution = value; }

    public bool EnableWind { get => m_EnableWind; set => m_EnableWind = value; }

    public int SSRSampleCount { get => m_SSRSampleCount; set => m_SSRSampleCount = value; }

    public bool EnableLightShaft { get => m_EnableLightShaft; set => m_EnableLightShaft = value; }

    public bool EnableBloom { get => m_EnableBloom; set => m_EnableBloom = value; }

    public bool EnableVignette { get => m_EnableVignette; set => m_EnableVignette = value; }

    public bool EnableWhiteBalence { get => m_EnableWhiteBalence; set => m_EnableWhiteBalence = value; }

    public int FPS { get => m_FPS; set => m_FPS = value; }

    public bool EnableLowEffect { get => m_EnableLowEffect; set => m_EnableLowEffect = value; }
}
