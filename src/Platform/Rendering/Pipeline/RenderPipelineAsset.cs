using System.Numerics;

namespace Platform.Rendering.Pipeline;

/// <summary>Base of render pipeline assets; the active one is <see cref="GraphicsSettings.RenderPipelineAsset"/>.</summary>
public abstract class RenderPipelineAsset
{
    public string Name { get; set; } = "RenderPipelineAsset";
}

public enum ShadowResolution
{
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}

/// <summary>The settings of our forward pipeline and its list of renderer data (each with its features).</summary>
/// <remarks>
/// The renderer-data list and four shadow and opaque-texture settings are private fields with fixed names
/// (m_RendererDataList, m_MainLightShadowmapResolution, m_OpaqueDownsampling, m_Cascade2Split, m_Cascade3Split,
/// m_Cascade4Split): settings code of the client reaches them by reflection, so their names and types are part
/// of the contract. Everything else is a public property.
/// </remarks>
public sealed class ForwardRenderPipelineAsset : RenderPipelineAsset
{
#pragma warning disable IDE0044, CS0649 // written by reflection from settings code
    private ScriptableRendererData[] m_RendererDataList;
    private ShadowResolution m_MainLightShadowmapResolution = ShadowResolution._2048;
    private Downsampling m_OpaqueDownsampling = Downsampling._2xBilinear;
    private float m_Cascade2Split = 0.25f;
    private Vector2 m_Cascade3Split = new(0.1f, 0.3f);
    private Vector3 m_Cascade4Split = new(0.067f, 0.2f, 0.467f);
#pragma warning restore IDE0044, CS0649

    public ForwardRenderPipelineAsset(params ScriptableRendererData[] rendererData)
    {
        m_RendererDataList = rendererData is { Length: > 0 } ? rendererData : new[] { new ScriptableRendererData() };
        Name = "ForwardRenderPipelineAsset";
    }

    /// <summary>The renderer data in list order (read-only view of the private list).</summary>
    public IReadOnlyList<ScriptableRendererData> RendererDataList => m_RendererDataList;

    public int DefaultRendererIndex { get; set; }

    /// <summary>Scale of the camera colour target against the camera's pixel size (0.1 to 2).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.1f, 2f);
    }

    private float _renderScale = 1f;

    /// <summary>How far from the camera shadows are drawn (world units); 0 turns main-light shadows off.</summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    private float _shadowDistance = 50f;

    /// <summary>Number of main-light shadow cascades, 1 to 4; other values are clamped with one warning.</summary>
    public int ShadowCascadeCount
    {
        get => _cascades;
        set
        {
            int clamped = Math.Clamp(value, 1, 4);
            if (clamped != value && !_warnedCascades)
            {
                _warnedCascades = true;
                Platform.Core.EngineConsole.LogWarning($"[ForwardRenderPipelineAsset](ShadowCascadeCount)cascade count out of range, clamped:[{value}] -> [{clamped}]");
            }

            _cascades = clamped;
        }
    }

    private int _cascades = 1;
    private bool _warnedCascades;

    public bool SupportsMainLightShadows { get; set; } = true;

    /// <summary>Soft (filtered) shadow edges for lights set to soft shadows; off, every light casts hard edges.</summary>
    public bool SupportsSoftShadows { get; set; } = true;

    /// <summary>Multiplier of each light's depth bias.</summary>
    public float ShadowDepthBias { get; set; } = 1f;

    /// <summary>Multiplier of each light's normal bias.</summary>
    public float ShadowNormalBias { get; set; } = 1f;

    /// <summary>Size of the main light's shadow atlas; settings code may write the field directly.</summary>
    public ShadowResolution MainLightShadowmapResolution
    {
        get => m_MainLightShadowmapResolution;
        set => m_MainLightShadowmapResolution = value;
    }

    /// <summary>The atlas size in pixels: the stored value rounded to a power of two from 256 to 4096.</summary>
    public int ShadowmapSize
    {
        get
        {
            int v = Math.Clamp((int)m_MainLightShadowmapResolution, 256, 4096);
            return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)v);
        }
    }

    public float Cascade2Split => m_Cascade2Split;

    public Vector2 Cascade3Split => m_Cascade3Split;

    public Vector3 Cascade4Split => m_Cascade4Split;

    /// <summary>
    /// The far end of each cascade as a fraction of the shadow distance, for <see cref="ShadowCascadeCount"/> cascades
    /// (the last is always 1). Splits out of order or outside 0 to 1 are clamped so every cascade keeps some depth.
    /// </summary>
    public Vector4 CascadeSplitFractions()
    {
        Span<float> f = stackalloc float[4] { 1f, 1f, 1f, 1f };
        switch (_cascades)
        {
            case 2:
                f[0] = m_Cascade2Split;
                break;
            case 3:
                f[0] = m_Cascade3Split.X;
                f[1] = m_Cascade3Split.Y;
                break;
            case 4:
                f[0] = m_Cascade4Split.X;
                f[1] = m_Cascade4Split.Y;
                f[2] = m_Cascade4Split.Z;
                break;
        }

        float prev = 0f;
        for (int i = 0; i < _cascades - 1; i++)
        {
            float v = float.IsFinite(f[i]) ? f[i] : prev;
            f[i] = Math.Clamp(v, prev + 0.001f, 1f - (0.001f * (_cascades - 1 - i)));
            prev = f[i];
        }

        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Multisample count of the camera targets (1 = off). Kept as data; targets are not multisampled.</summary>
    public int MsaaSampleCount
    {
        get => _msaa;
        set => _msaa = value is 1 or 2 or 4 or 8 ? value : 1;
    }

    private int _msaa = 1;

    public bool SupportsCameraOpaqueTexture { get; set; }

    public bool SupportsCameraDepthTexture { get; set; }

    public Downsampling OpaqueDownsampling => m_OpaqueDownsampling;

    public bool SupportsHDR { get; set; } = true;

    /// <summary>Runs <c>Create</c> of every feature not yet created, in list order.</summary>
    public void CreateFeatures()
    {
        foreach (ScriptableRendererData data in m_RendererDataList)
        {
            data?.CreateFeatures();
        }
    }

    public ScriptableRendererData GetRendererData(int index)
    {
        if (index < 0 || index >= m_RendererDataList.Length)
        {
            index = Math.Clamp(DefaultRendererIndex, 0, m_RendererDataList.Length - 1);
        }

        return m_RendererDataList[index];
    }
}

/// <summary>Engine-wide render switches.</summary>
public static class GraphicsSettings
{
    private static RenderPipelineAsset? s_Asset;

    /// <summary>The active render pipeline asset; the pipeline renders nothing without one.</summary>
    /// <remarks>
    /// Assigning our pipeline's asset creates its features at once (their <c>Create</c> runs), so code that reaches a
    /// feature's static instance works before the first frame is drawn.
    /// </remarks>
    public static RenderPipelineAsset? RenderPipelineAsset
    {
        get => s_Asset;
        set
        {
            s_Asset = value;
            (value as ForwardRenderPipelineAsset)?.CreateFeatures();
        }
    }

    /// <summary>The active asset when it is our pipeline's own type.</summary>
    public static ForwardRenderPipelineAsset? CurrentForwardAsset => RenderPipelineAsset as ForwardRenderPipelineAsset;
}

/// <summary>Engine quality values the renderers read.</summary>
public static class QualitySettings
{
    /// <summary>Multiplier of LOD groups' screen heights (higher keeps detailed levels longer).</summary>
    public static float LodBias { get; set; } = 1f;

    public static int MaximumLODLevel { get; set; }

    /// <summary>Texture streaming budget in megabytes (data only: textures are never streamed).</summary>
    public static float StreamingMipmapsMemoryBudget { get; set; } = 512f;

    public static bool StreamingMipmapsActive { get; set; }

    /// <summary>Stream for every camera rather than only for cameras that ask (data only).</summary>
    public static bool StreamingMipmapsAddAllCameras { get; set; }

    /// <summary>Most mip levels the streaming budget may drop (data only).</summary>
    public static int StreamingMipmapsMaxLevelReduction { get; set; } = 2;

    internal static void Reset()
    {
        LodBias = 1f;
        MaximumLODLevel = 0;
        StreamingMipmapsMemoryBudget = 512f;
        StreamingMipmapsActive = false;
        StreamingMipmapsAddAllCameras = false;
        StreamingMipmapsMaxLevelReduction = 2;
    }
}
