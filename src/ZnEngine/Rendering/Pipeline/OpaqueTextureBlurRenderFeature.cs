using Platform.Rendering;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Blurs the main camera's opaque texture at reduced size into "_OpaqueTextureBlur", which glass-like materials drawn
/// later in the camera sample.
/// </summary>
/// <remarks>
/// On only while a blur object is visible (<see cref="RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable"/>).
/// The blur kind is fixed when the feature is created. Main thread only.
/// </remarks>
public sealed class OpaqueTextureBlurRenderFeature : ScriptableRendererFeature
{
    public enum BlurType
    {
        GaussianStandard = 0,
        GaussianSGX = 1,
        DualKawase = 2,
    }

    public enum BlurDownSampling
    {
        _1x = 1,
        _2x = 2,
        _4x = 4,
    }

    [Serializable]
    public sealed class OpaqueTextureBlurSettings
    {
        public Material? material;
        public BlurType blurType = BlurType.DualKawase;
        public float blurRadius = 1f;
        public int iteration = 1;
        public BlurDownSampling downSampling = BlurDownSampling._2x;
    }

    public const string k_OpaqueColorTextureName = "_CameraOpaqueTexture";

    internal static OpaqueTextureBlurRenderFeature? m_Instance;
    private static readonly int s_OpaqueTextureBlur = Shader.PropertyToID("_OpaqueTextureBlur");

    public OpaqueTextureBlurSettings settings = new();
    private OpaqueTextureBlurBasePass? m_OpaqueTextureBlurPass;
    private RenderTargetHandle m_OpaqueColorTexture;

    public static OpaqueTextureBlurRenderFeature? Instance => m_Instance;

    /// <summary>The id of "_OpaqueTextureBlur", the result target.</summary>
    public static int OpaqueTextureBlurId => s_OpaqueTextureBlur;

    internal OpaqueTextureBlurBasePass? Pass => m_OpaqueTextureBlurPass;

    public override void Create()
    {
        m_Instance = this;
        m_OpaqueTextureBlurPass = settings.blurType == BlurType.DualKawase
            ? new OpaqueTextureDualKawaseBlurPass(settings)
            : new OpaqueTextureGaussianBlurPass(settings, settings.blurType);
        m_OpaqueTextureBlurPass.renderPassEvent = RenderPassEvent.BeforeRenderingTransparents;
        m_OpaqueColorTexture.Init(k_OpaqueColorTextureName);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_OpaqueTextureBlurPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        m_OpaqueTextureBlurPass.Setup(m_OpaqueColorTexture.Identifier(), renderer, s_OpaqueTextureBlur);

        // With no grab feature in the renderer the blur keeps its place before the transparent objects.
        m_OpaqueTextureBlurPass.renderPassEvent = GrabPassFeature.m_Instance is { IsActive: true }
            ? RenderPassEvent.AfterRenderingTransparents
            : RenderPassEvent.BeforeRenderingTransparents;
        renderer.EnqueuePass(m_OpaqueTextureBlurPass);
    }

    internal static void Reset() => m_Instance = null;
}

/// <summary>The shared part of both blur passes: the settings, the source, the camera targets and the result id.</summary>
public class OpaqueTextureBlurBasePass : ScriptableRenderPass
{
    protected static readonly int s_BlurRadius = Shader.PropertyToID("_BlurRadius");

    protected OpaqueTextureBlurRenderFeature.OpaqueTextureBlurSettings m_Settings;
    protected RenderTargetIdentifier m_Source;
    protected RenderTargetIdentifier m_CameraColorTarget;
    protected RenderTargetIdentifier m_CameraDepthTarget;
    protected int m_BlurOpaqueTextureRT;

    protected OpaqueTextureBlurBasePass(OpaqueTextureBlurRenderFeature.OpaqueTextureBlurSettings settings)
    {
        m_Settings = settings;
    }

    /// <summary>Stores the source, the camera targets and the result id, and asks for the camera's opaque texture.</summary>
    public void Setup(RenderTargetIdentifier source, ScriptableRenderer renderer, int result)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        m_Source = source;
        m_CameraColorTarget = renderer.cameraColorTarget;
        m_CameraDepthTarget = renderer.cameraDepthTarget;
        m_BlurOpaqueTextureRT = result;
        ConfigureInput(ScriptableRenderPassInput.Color);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
    }
}

/// <summary>Separable Gaussian blur through shader passes 2/3 (standard) or 4/5 (the second variant).</summary>
public sealed class OpaqueTextureGaussianBlurPass : OpaqueTextureBlurBasePass
{
    private const string k_ProfilerTag = "OpaqueTexture Gaussian Blur Pass";
    private const int k_GaussianPassOffset = 2;
    private static readonly int s_GaussianBlurRadius = Shader.PropertyToID("_GaussianBlurRadius");
    private static readonly int s_OpaqueTextureBlurTemp = Shader.PropertyToID("_OpaqueTextureBlurTemp");

    private readonly OpaqueTextureBlurRenderFeature.BlurType m_BlurType;
    private int m_TotalDownSampling = 1;

    public OpaqueTextureGaussianBlurPass(OpaqueTextureBlurRenderFeature.OpaqueTextureBlurSettings settings, OpaqueTextureBlurRenderFeature.BlurType blurType)
        : base(settings)
    {
        m_BlurType = blurType;
        PassName = k_ProfilerTag;
    }

    /// <summary>Opaque factor × down-sampling, as last configured.</summary>
    public int TotalDownSampling => m_TotalDownSampling;

    /// <summary>1 / 2^(total / 2) with integer halving: 1 → 1, 2 → 1/2, 4 → 1/4, 8 → 1/16, 16 → 1/256.</summary>
    public static float RadiusScale(int total) => 1f / MathF.Pow(2f, total / 2);

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        m_TotalDownSampling = RenderingUtility.GetPipelineOpaqueDownSampling() * (int)m_Settings.downSampling;
        int w = cameraTextureDescriptor.Width / m_TotalDownSampling;
        int h = cameraTextureDescriptor.Height / m_TotalDownSampling;
        RenderFeatureFrame.GetTemporary(cmd, m_BlurOpaqueTextureRT, w, h, cameraTextureDescriptor.ColorFormat);
        RenderFeatureFrame.GetTemporary(cmd, s_OpaqueTextureBlurTemp, w, h, cameraTextureDescriptor.ColorFormat);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        Material? material = m_Settings.material;
        if (material is null)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        float radius = RadiusScale(m_TotalDownSampling) * m_Settings.blurRadius;
        cmd.SetGlobalFloat(s_GaussianBlurRadius, radius);
        int first = m_BlurType == OpaqueTextureBlurRenderFeature.BlurType.GaussianSGX ? k_GaussianPassOffset + 2 : k_GaussianPassOffset;
        int second = first + 1;
        RenderFeatureFrame.BindDestination(cmd, s_OpaqueTextureBlurTemp);
        cmd.Blit(m_Source, s_OpaqueTextureBlurTemp, material, first);
        RenderFeatureFrame.BindDestination(cmd, m_BlurOpaqueTextureRT);
        cmd.Blit(s_OpaqueTextureBlurTemp, m_BlurOpaqueTextureRT, material, second);
        for (int i = 1; i < m_Settings.iteration; i++)
        {
            cmd.SetGlobalFloat(s_GaussianBlurRadius, radius + i);
            RenderFeatureFrame.BindDestination(cmd, s_OpaqueTextureBlurTemp);
            cmd.Blit(m_BlurOpaqueTextureRT, s_OpaqueTextureBlurTemp, material, first);
            RenderFeatureFrame.BindDestination(cmd, m_BlurOpaqueTextureRT);
            cmd.Blit(s_OpaqueTextureBlurTemp, m_BlurOpaqueTextureRT, material, second);
        }

        RenderFeatureFrame.RestoreCameraTarget(cmd, m_CameraColorTarget, m_CameraDepthTarget);
        RenderFeatureFrame.Submit(context, cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_BlurOpaqueTextureRT);
        cmd.ReleaseTemporaryRT(s_OpaqueTextureBlurTemp);
    }
}

/// <summary>Dual Kawase blur: plain copies down and up a chain of halved targets, then shader pass 1 at the result size.</summary>
public sealed class OpaqueTextureDualKawaseBlurPass : OpaqueTextureBlurBasePass
{
    private const string k_ProfilerTag = "OpaqueTexture Dual Kawase Blur Pass";
    private const int k_DualKawasePassOffset = 0;

    private readonly List<int> m_TempRTList = new();

    public OpaqueTextureDualKawaseBlurPass(OpaqueTextureBlurRenderFeature.OpaqueTextureBlurSettings settings)
        : base(settings)
    {
        PassName = k_ProfilerTag;

        // An iteration below 1 would leave no chain to copy through: it runs as one.
        int n = Math.Max(1, settings.iteration);
        for (int i = 0; i < n; i++)
        {
            m_TempRTList.Add(Shader.PropertyToID(StringUtility.Format("_BlurOpaqueTextureTemp{0}", i)));
        }
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        int factor = RenderingUtility.GetPipelineOpaqueDownSampling();
        int w = cameraTextureDescriptor.Width / factor / (int)m_Settings.downSampling;
        int h = cameraTextureDescriptor.Height / factor / (int)m_Settings.downSampling;
        RenderFeatureFrame.GetTemporary(cmd, m_BlurOpaqueTextureRT, w, h, cameraTextureDescriptor.ColorFormat);
        for (int i = 0; i < m_TempRTList.Count; i++)
        {
            w /= 2;
            h /= 2;
            RenderFeatureFrame.GetTemporary(cmd, m_TempRTList[i], w, h, cameraTextureDescriptor.ColorFormat);
        }
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        Material? material = m_Settings.material;
        if (material is null)
        {
            return;
        }

        material.SetFloat(s_BlurRadius, m_Settings.blurRadius);
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        int n = m_TempRTList.Count;
        for (int i = 0; i < n; i++)
        {
            RenderFeatureFrame.BindDestination(cmd, m_TempRTList[i]);
            cmd.Blit(i == 0 ? m_Source : m_TempRTList[i - 1], m_TempRTList[i]);
        }

        for (int i = n - 1; i >= 1; i--)
        {
            RenderFeatureFrame.BindDestination(cmd, m_TempRTList[i - 1]);
            cmd.Blit(m_TempRTList[i], m_TempRTList[i - 1]);
        }

        RenderFeatureFrame.BindDestination(cmd, m_BlurOpaqueTextureRT);
        cmd.Blit(m_TempRTList[0], m_BlurOpaqueTextureRT, material, k_DualKawasePassOffset + 1);
        RenderFeatureFrame.RestoreCameraTarget(cmd, m_CameraColorTarget, m_CameraDepthTarget);
        RenderFeatureFrame.Submit(context, cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_BlurOpaqueTextureRT);
        foreach (int id in m_TempRTList)
        {
            cmd.ReleaseTemporaryRT(id);
        }
    }
}
