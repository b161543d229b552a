using System.Numerics;
using Platform.Rendering;
using ZnEngine.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Copies the camera colour through a material into a reduced temporary and back: the shape of radial blur and ripple.</summary>
public abstract class FullScreenDistortionPass : ScriptableRenderPass
{
    private readonly string m_ProfilerTag;
    private readonly int m_TemporaryRT;
    private bool m_Acquired;

    protected FullScreenDistortionPass(string profilerTag, int temporaryRT)
    {
        m_ProfilerTag = profilerTag;
        m_TemporaryRT = temporaryRT;
        PassName = profilerTag;
    }

    protected RenderTargetIdentifier m_Source { get; private set; }

    protected RenderTargetIdentifier m_Destination { get; private set; }

    protected abstract Material? Material { get; }

    protected abstract float RenderScale { get; }

    public void Setup(RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        m_Source = source;
        m_Destination = destination;
    }

    /// <summary>Sets the material's own floats before the copy.</summary>
    protected abstract void SetProperties(Material material);

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        Material? material = Material;
        if (material is null)
        {
            return;
        }

        SetProperties(material);
        RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
        CommandBuffer cmd = CommandBufferPool.Get(m_ProfilerTag);
        RenderFeatureFrame.GetTemporary(cmd, m_TemporaryRT, (int)(desc.Width * RenderScale), (int)(desc.Height * RenderScale), desc.ColorFormat);
        m_Acquired = true;
        cmd.Blit(m_Source, m_TemporaryRT, material, -1);
        cmd.Blit(m_TemporaryRT, m_Destination);
        RenderFeatureFrame.Submit(context, cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (m_Acquired)
        {
            m_Acquired = false;
            cmd.ReleaseTemporaryRT(m_TemporaryRT);
        }
    }
}

/// <summary>A zoom blur around a centre over the main camera, driven by the scripts.</summary>
public sealed class RadialBlur : ScriptableRendererFeature
{
    [Serializable]
    public sealed class RadialBlurSettings
    {
        public Material? material;
        public float blurWidth = 0.2f;
        public float blurStrength = 1f;
        public float renderScale = 0.75f;
        public float centerOffsetX;
        public float centerOffsetY;
    }

    internal static RadialBlur? m_Instance;

    public RadialBlurSettings settings;
    private RadialBlurPass? m_RadialBlurPass;

    public RadialBlur()
    {
        settings = new RadialBlurSettings();
    }

    public static RadialBlur? Instance => m_Instance;

    public void SetBlurInfo(float blurWidth, float blurStrength, float centerOffsetX, float centerOffsetY)
    {
        settings.blurWidth = blurWidth;
        settings.blurStrength = blurStrength;
        settings.centerOffsetX = centerOffsetX;
        settings.centerOffsetY = centerOffsetY;
    }

    public override void Create()
    {
        m_Instance = this;
        m_RadialBlurPass = new RadialBlurPass(settings) { renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_RadialBlurPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        m_RadialBlurPass.Setup(renderer.cameraColorTarget, renderer.cameraColorTarget);
        renderer.EnqueuePass(m_RadialBlurPass);
    }

    internal static void Reset() => m_Instance = null;
}

public sealed class RadialBlurPass : FullScreenDistortionPass
{
    private readonly RadialBlur.RadialBlurSettings m_Settings;

    public RadialBlurPass(RadialBlur.RadialBlurSettings settings)
        : base("Radial Blur Pass", ShaderConstants._RadialBlurTemporaryRT)
    {
        m_Settings = settings;
    }

    protected override Material? Material => m_Settings.material;

    protected override float RenderScale => m_Settings.renderScale;

    protected override void SetProperties(Material material)
    {
        material.SetFloat(ShaderConstants._RadialBlurCenterOffsetX, m_Settings.centerOffsetX);
        material.SetFloat(ShaderConstants._RadialBlurCenterOffsetY, m_Settings.centerOffsetY);
        material.SetFloat(ShaderConstants._RadialBlurWidth, m_Settings.blurWidth);
        material.SetFloat(ShaderConstants._RadialBlurStrength, m_Settings.blurStrength);
    }
}

/// <summary>An expanding ring distortion over the settings camera (the main camera when none is set).</summary>
public sealed class WaterRipple : ScriptableRendererFeature
{
    [Serializable]
    public sealed class WaterRippleSettings
    {
        public Material? material;
        public float distanceFactor = 30f;
        public float timeFactor = 30f;
        public float totalFactor = 0.7f;
        public float waveWidth = 1.5f;
        public float curDistance;
        public float renderScale = 0.75f;
        public Camera? camera;
    }

    internal static WaterRipple? m_Instance;

    public WaterRippleSettings settings;
    private WaterRipplePass? m_WaterRipplePass;

    public WaterRipple()
    {
        settings = new WaterRippleSettings();
    }

    public static WaterRipple? Instance => m_Instance;

    public void SetWaterRippleInfo(float curDistance) => settings.curDistance = curDistance;

    public void SetWaterRippleCamera(Camera? camera) => settings.camera = camera;

    public override void Create()
    {
        m_Instance = this;
        m_WaterRipplePass = new WaterRipplePass(settings) { renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_WaterRipplePass is null || !RenderFeatureFrame.IsSettingsCamera(settings.camera, renderingData.cameraData.camera))
        {
            return;
        }

        m_WaterRipplePass.Setup(renderer.cameraColorTarget, renderer.cameraColorTarget);
        renderer.EnqueuePass(m_WaterRipplePass);
    }

    internal static void Reset() => m_Instance = null;
}

public sealed class WaterRipplePass : FullScreenDistortionPass
{
    private readonly WaterRipple.WaterRippleSettings m_Settings;

    public WaterRipplePass(WaterRipple.WaterRippleSettings settings)
        : base("Water Ripple Pass", ShaderConstants._WaterRippleRT)
    {
        m_Settings = settings;
    }

    protected override Material? Material => m_Settings.material;

    protected override float RenderScale => m_Settings.renderScale;

    protected override void SetProperties(Material material)
    {
        material.SetFloat(ShaderConstants._DistanceFactor, m_Settings.distanceFactor);
        material.SetFloat(ShaderConstants._TimeFactor, m_Settings.timeFactor);
        material.SetFloat(ShaderConstants._TotalFactor, m_Settings.totalFactor);
        material.SetFloat(ShaderConstants._WaveWidth, m_Settings.waveWidth);
        material.SetFloat(ShaderConstants._CurWaveDis, m_Settings.curDistance);
    }
}

/// <summary>Draws its material once over the main camera with the full-screen triangle, at the event set in the asset.</summary>
/// <remarks>Switches itself off when it has no material; reached by asset name.</remarks>
public sealed class FullScreenEffectRenderFeature : ScriptableRendererFeature
{
    [Serializable]
    public sealed class FullScreenEffectSettings
    {
        public Material? material;
        public RenderPassEvent passEvent = RenderPassEvent.BeforeRendering;
    }

    public FullScreenEffectSettings settings = new();
    private FullScreenEffectPass? m_FullScreenEffectPass;

    public override void Create()
    {
        m_FullScreenEffectPass = new FullScreenEffectPass(settings, Name) { renderPassEvent = settings.passEvent };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (settings.material is null)
        {
            Logger.LogErrorFormat("[FullScreenEffectRenderFeature](AddRenderPass)Material null");
            SetActive(false);
            return;
        }

        if (m_FullScreenEffectPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        m_FullScreenEffectPass.Setup(renderer);
        renderer.EnqueuePass(m_FullScreenEffectPass);
    }
}

public sealed class FullScreenEffectPass : ScriptableRenderPass
{
    private readonly FullScreenEffectRenderFeature.FullScreenEffectSettings m_Settings;
    private readonly string m_RenderFeatureName;
    private RenderTargetIdentifier m_CameraColor;
    private RenderTargetIdentifier m_CameraDepth;

    public FullScreenEffectPass(FullScreenEffectRenderFeature.FullScreenEffectSettings settings, string renderFeatureName)
    {
        m_Settings = settings;
        m_RenderFeatureName = string.IsNullOrEmpty(renderFeatureName) ? nameof(FullScreenEffectPass) : renderFeatureName;
        PassName = m_RenderFeatureName;
    }

    public void Setup(ScriptableRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        m_CameraColor = renderer.cameraColorTarget;
        m_CameraDepth = renderer.cameraDepthTarget;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (m_Settings.material is not { } material)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(m_RenderFeatureName);
        if (m_CameraDepth == ScriptableRenderer.CameraTargetIdentifier)
        {
            cmd.SetRenderTarget(m_CameraColor);
        }
        else
        {
            cmd.SetRenderTarget(m_CameraColor, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, m_CameraDepth, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        }

        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cmd.DrawMesh(RenderFeatureUtility.FullScreenTriangle, Matrix4x4.Identity, material, 0, -1);
        Camera camera = renderingData.cameraData.camera;
        cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
