using System.Numerics;
using Platform.Content;
using Platform.Rendering;
using ZnEngine.Rendering;

namespace ZnEngine.Core;

/// <summary>The settings of one quality tier, as the tier assets carry them.</summary>
public sealed partial class QualityConfig : DataAsset
{
    public RenderSetting.Quality m_QualityTarget = RenderSetting.Quality.Ultra;
    public float m_ShadowDistance = 50;
    public int m_ShadowCascadeCount = 1;

    /// <summary>Main-light shadow map size in pixels (256, 512, 1024, 2048, 4096).</summary>
    public int m_MainLightShadowmapResolution = 2048;
    public float m_Cascade2Split = 0.25f;
    public Vector2 m_Cascade3Split = new(0.1f, 0.3f);
    public Vector3 m_Cascade4Split = new(0.067f, 0.2f, 0.467f);
    public float m_ShadowCascadeBorder = 0.2f;

    /// <summary>Opaque-texture down-sampling: none 0, 2x bilinear 1, 4x box 2, 4x bilinear 3.</summary>
    public int m_OpaqueDownsampling = 1;
    public bool m_EnablePostProcess = true;
    public float m_LightShaftRenderScale = 0.25f;
    public bool m_EnableLightShaft = true;
    public bool m_EnableBloom = true;
    public int m_BloomSkipIterations = 4;
    public bool m_EnableWind = true;
    public bool m_EnableWhiteBalence = true;
    public bool m_EnableVignette = true;
    public int m_SSRSampleCount = 5;
    public float m_LODBias = 2.5f;
    public float m_TextureStreamingMemoryBudget = 512;
    public bool m_EnableSMAA;
    public AntialiasingQuality m_SMAAQuality = AntialiasingQuality.Medium;
    public bool m_EnableSSAO;
    public int m_MaxResolution = 720;
    public int m_FPS = 30;
    public bool m_EnableLowEffect;
}
