using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Copies the final picture of one named camera, post-processing included, into a texture the caller owns.</summary>
/// <remarks>Switched on by <see cref="UIScreenshotPass"/> for the two frames of a capture. Main thread only.</remarks>
public sealed class UIScreenshotPassFeature : ScriptableRendererFeature
{
    /// <summary>The renderer-data settings of the feature.</summary>
    [Serializable]
    public sealed class UIScreenshotSetting
    {
        public string uiCameraName = string.Empty;
        public RenderTexture? renderTexture;
    }

    internal static UIScreenshotPassFeature? m_Instance;

    public UIScreenshotSetting settings = new();
    private UIScreenshotPassRenderPass? m_GrabPassRenderPass;

    /// <summary>The camera the named-camera filter found first; kept while it exists.</summary>
    public Camera? UICamera => m_UICamera;

    private Camera? m_UICamera;

    public static UIScreenshotPassFeature? Instance => m_Instance;

    public void Setup(RenderTexture? renderTexture, string cameraName)
    {
        settings.renderTexture = renderTexture;
        settings.uiCameraName = cameraName ?? string.Empty;
    }

    public override void Create()
    {
        m_Instance = this;
        m_GrabPassRenderPass = new UIScreenshotPassRenderPass(settings) { renderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (m_GrabPassRenderPass is null || !RenderFeatureFrame.IsNamedCamera(ref m_UICamera, renderingData.cameraData.camera, settings.uiCameraName))
        {
            return;
        }

        m_GrabPassRenderPass.Setup(settings, renderer.cameraColorTarget);
        renderer.EnqueuePass(m_GrabPassRenderPass);
    }

    /// <summary>Forgets the running instance (tests and host resets).</summary>
    internal static void Reset() => m_Instance = null;
}

/// <summary>The copy of the camera colour into the settings' texture.</summary>
public sealed class UIScreenshotPassRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "UIScreenshot";
    private UIScreenshotPassFeature.UIScreenshotSetting settings;
    private RenderTargetIdentifier m_Source;

    public UIScreenshotPassRenderPass(UIScreenshotPassFeature.UIScreenshotSetting settings)
    {
        this.settings = settings;
        PassName = k_ProfilerTag;
    }

    public void Setup(UIScreenshotPassFeature.UIScreenshotSetting current, RenderTargetIdentifier source)
    {
        settings = current;
        m_Source = source;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (settings.renderTexture is not { IsDestroyed: false } target)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        cmd.Blit(m_Source, target);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }
}
