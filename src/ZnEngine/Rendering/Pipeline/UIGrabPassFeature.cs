using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Copies the image of a named UI camera, blurred, into a texture the caller owns.</summary>
/// <remarks>Switched on by <see cref="UIGrabPass"/> for one frame. Main thread only.</remarks>
public sealed class UIGrabPassFeature : ScriptableRendererFeature
{
    [Serializable]
    public sealed class UIGrabPassSetting
    {
        public float renderScale = 0.3f;
        public string uiCameraName = string.Empty;
        public Material? blurredMaterial;
        public RenderTexture? renderTexture;
    }

    internal static UIGrabPassFeature? m_Instance;

    public UIGrabPassSetting settings;
    private UIGrabPassRenderPass? m_GrabPassRenderPass;
    private Camera? m_UICamera;

    public UIGrabPassFeature()
    {
        settings = new UIGrabPassSetting();
    }

    public static UIGrabPassFeature? Instance => m_Instance;

    /// <summary>The camera the named-camera filter found first; kept while it exists.</summary>
    public Camera? UICamera => m_UICamera;

    public void Setup(RenderTexture? renderTexture, float renderScale, string cameraName)
    {
        settings.renderTexture = renderTexture;
        settings.renderScale = Math.Clamp(renderScale, 0f, 1f);
        settings.uiCameraName = cameraName ?? string.Empty;
    }

    public override void Create()
    {
        m_Instance = this;
        m_GrabPassRenderPass = new UIGrabPassRenderPass(settings) { renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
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

    internal static void Reset() => m_Instance = null;
}

/// <summary>Camera colour → intermediate through the blur's pass 1 → the caller's texture through pass 0.</summary>
public sealed class UIGrabPassRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "UI Grab Pass";
    private UIGrabPassFeature.UIGrabPassSetting settings;
    private RenderTargetIdentifier m_Source;
    private RenderTexture? m_UIGrabPassVerticalRT;

    public UIGrabPassRenderPass(UIGrabPassFeature.UIGrabPassSetting settings)
    {
        this.settings = settings;
        PassName = k_ProfilerTag;
    }

    public void Setup(UIGrabPassFeature.UIGrabPassSetting current, RenderTargetIdentifier source)
    {
        settings = current;
        m_Source = source;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        RenderTextureDescriptor desc = cameraTextureDescriptor;
        desc.DepthBufferBits = 0;

        // Never below one pixel: a zero scale still gives the blur a target to draw into.
        desc.Width = Math.Max(1, (int)(desc.Width * settings.renderScale));
        desc.Height = Math.Max(1, (int)(desc.Height * settings.renderScale));
        desc.UseMipMap = false;
        desc.AutoGenerateMips = false;
        desc.BindMS = false;
        if (m_UIGrabPassVerticalRT is null)
        {
            m_UIGrabPassVerticalRT = new RenderTexture(desc) { Name = "UIGrabPassVerticalRT", AnisoLevel = 0 };
            m_UIGrabPassVerticalRT.Create();
        }
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        // Without the blur material or the destination there is nothing sound to record.
        if (settings.blurredMaterial is not { } material || settings.renderTexture is not { IsDestroyed: false } target || m_UIGrabPassVerticalRT is null)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        RenderFeatureFrame.BindDestination(cmd, m_UIGrabPassVerticalRT);
        cmd.Blit(m_Source, m_UIGrabPassVerticalRT, material, 1);
        RenderFeatureFrame.BindDestination(cmd, target);
        cmd.Blit(m_UIGrabPassVerticalRT, target, material, 0);
        RenderFeatureFrame.Submit(context, cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        if (m_UIGrabPassVerticalRT is not null)
        {
            SceneObject.DestroyImmediate(m_UIGrabPassVerticalRT);
            m_UIGrabPassVerticalRT = null;
        }
    }
}

/// <summary>Arms the UI grab for one frame and hands its texture back to the caller.</summary>
/// <remarks>All callers share one texture; it lives until <see cref="CloseUIRT"/> or <see cref="RemoveUIRT"/>. Main thread only.</remarks>
public sealed class UIGrabPass : Singleton<UIGrabPass>
{
    private RenderTexture? m_UIGrabPassTexture;
    private int m_TimerIndex = -1;

    /// <summary>Scripts make the front end with its constructor; every instance drives the one feature.</summary>
    public UIGrabPass()
    {
    }

    /// <summary>The texture handed to callers, while it exists.</summary>
    public RenderTexture? Texture => m_UIGrabPassTexture;

    internal static void Reset() => m_Instance = null;

    /// <summary>Blurs the camera named <paramref name="cameraName"/> into the shared texture; one frame later <paramref name="callback"/> gets it.</summary>
    public void OpenUIRT(Action<RenderTexture>? callback, float scale, string cameraName)
    {
        scale = Math.Clamp(scale, 0f, 1f);
        if (m_UIGrabPassTexture is null || m_UIGrabPassTexture.IsDestroyed)
        {
            int w = Math.Max(1, (int)(Screen.Width * scale));
            int h = Math.Max(1, (int)(Screen.Height * scale));
            m_UIGrabPassTexture = new RenderTexture(w, h, 0, RenderTextureFormat.Default, RenderTextureReadWrite.Linear)
            {
                Name = "UIGrabPassTexture",
                AnisoLevel = 0,
            };
            m_UIGrabPassTexture.Create();
        }

        UIGrabPassFeature? feature = UIGrabPassFeature.m_Instance;
        if (feature is not null)
        {
            feature.Setup(m_UIGrabPassTexture, scale, cameraName);
            feature.SetActive(true);
        }
        else
        {
            Logger.LogError("[UIGrabPass](OpenUIRT)no UIGrabPassFeature in the renderer data");
        }

        if (m_TimerIndex != -1)
        {
            TimerManager.Instance.RemoveTimer(m_TimerIndex);
            m_TimerIndex = -1;
        }

        m_TimerIndex = TimerManager.Instance.AddFrameTimer(_ =>
        {
            try
            {
                callback?.Invoke(m_UIGrabPassTexture!);
            }
            catch (Exception e)
            {
                Logger.LogError(e.ToString());
            }
            finally
            {
                UIGrabPassFeature.m_Instance?.SetActive(false);
            }
        }, 1, 1);
    }

    /// <summary>Destroys the shared texture if it exists and forgets it.</summary>
    public void CloseUIRT() => RemoveUIRT();

    public void RemoveUIRT()
    {
        if (m_UIGrabPassTexture is not null && !m_UIGrabPassTexture.IsDestroyed)
        {
            SceneObject.DestroyImmediate(m_UIGrabPassTexture);
        }

        m_UIGrabPassTexture = null;
    }
}

/// <summary>Shows a blurred capture of the main UI camera in the raw image of its object.</summary>
/// <remarks>Disabling any one of them destroys the texture every other one shows (they share it).</remarks>
public sealed class UIBlur : Behaviour
{
    public float blurScale = 0.3f;
    private RawImage? m_RawImage;

    protected override void OnEnable()
    {
        m_RawImage ??= SceneObject.GetComponent<RawImage>();
        if (m_RawImage is not null)
        {
            m_RawImage.Enabled = false;
        }

        UIGrabPass.Instance.OpenUIRT(OnTexture, blurScale, "UICamera");
    }

    protected override void OnDisable() => UIGrabPass.Instance.RemoveUIRT();

    private void OnTexture(RenderTexture texture)
    {
        if (m_RawImage is null || m_RawImage.IsDestroyed)
        {
            return;
        }

        m_RawImage.Texture = texture;
        m_RawImage.Enabled = true;
    }
}
