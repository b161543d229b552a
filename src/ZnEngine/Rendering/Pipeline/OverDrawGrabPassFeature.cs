using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Diagnostic view of transparent overdraw: the transparent renderers of the chosen cameras are drawn again with a
/// counting material into a sum texture kept across cameras; a last overlay camera at the end of the main camera's
/// stack copies the sum into "_OverDrawGrabPassDontClear" (for the heat-map material it draws) and into a kept copy,
/// then clears the sum for the next frame.
/// </summary>
/// <remarks>
/// Switched only through the renderer data. While it runs it turns multisampling off for the whole pipeline. Main
/// thread only.
/// </remarks>
public sealed class OverDrawGrabPassFeature : ScriptableRendererFeature
{
    [Serializable]
    public sealed class GrabPassSetting
    {
        public string passTag = "OverDrawRenderObjectsFeature";
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingTransparents;
        public RenderQueueType RenderQueueType = RenderQueueType.Transparent;
        public List<string> PassNames = new();
        public int renderQueue = RenderQueue.Transparent;
        public Material? overrideMaterial;
        public int layerMask = -1;
        public string cameraName = "All";
    }

    public const string k_OverDrawGrabPassDontClear = "_OverDrawGrabPassDontClear";
    public const string k_LastPassCameraName = "OverdrawLastPassCamera";
    public const string k_LastPassCameraLayer = "OverDrawLastCamera";

    internal static OverDrawGrabPassFeature? m_Instance;

    public GrabPassSetting settings = new();
    private OverDrawGradPassRenderPass? m_GradPassRenderPass;
    private OverDrawLastPass? m_OverdrawLastPass;
    private RenderTargetHandle m_GrabPassRTDontClearTH;
    private RenderTexture? m_OverdrawSumRT;
    private RenderTexture? m_OverdrawSumDontClearRT;
    private Camera? m_LastPassCamera;

    public static OverDrawGrabPassFeature? Instance => m_Instance;

    /// <summary>The extra camera drawn last in the main camera's stack (null before the first camera).</summary>
    public Camera? LastPassCamera => m_LastPassCamera;

    public override void Create()
    {
        m_Instance = this;
        m_GradPassRenderPass = new OverDrawGradPassRenderPass(settings) { renderPassEvent = settings.renderPassEvent };
        m_OverdrawLastPass = new OverDrawLastPass { renderPassEvent = (RenderPassEvent)250 };
        m_GrabPassRTDontClearTH.Init(k_OverDrawGrabPassDontClear);
    }

    public void SetupCamera(string cameraName) => settings.cameraName = cameraName;

    public RenderTexture? GetOverdrawSumRT() => m_OverdrawSumRT;

    public RenderTexture? GetOverdrawSumDontClearRT() => m_OverdrawSumDontClearRT;

    public static Texture? GetOverdrawSumTexture() => Shader.GetGlobalTexture(k_OverDrawGrabPassDontClear);

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_GradPassRenderPass is null || m_OverdrawLastPass is null)
        {
            return;
        }

        if (GraphicsSettings.CurrentForwardAsset is { } asset)
        {
            asset.MsaaSampleCount = 1;
        }

        EnsureLastPassCamera();
        Camera camera = renderingData.cameraData.camera;
        if (RenderFeatureFrame.IsMainCamera(camera))
        {
            RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
            desc.UseMipMap = false;
            desc.MsaaSamples = 1;
            m_OverdrawSumRT ??= CreateKept(desc, "_OverdrawSumRT");
            m_OverdrawSumDontClearRT ??= CreateKept(desc, "_OverdrawSumDontClearRT");
        }

        if (ReferenceEquals(camera, m_LastPassCamera))
        {
            m_OverdrawLastPass.Setup(renderer.cameraColorTarget, m_GrabPassRTDontClearTH);
            m_OverdrawLastPass.Sum = m_OverdrawSumRT;
            m_OverdrawLastPass.Kept = m_OverdrawSumDontClearRT;
            m_OverdrawLastPass.CameraDepth = renderer.cameraDepthTarget;
            renderer.EnqueuePass(m_OverdrawLastPass);
            return;
        }

        bool counted = (camera.TargetTexture is null && settings.cameraName == "All")
            || string.Equals(camera.Name, settings.cameraName, StringComparison.Ordinal);
        if (!counted || m_OverdrawSumRT is null)
        {
            return;
        }

        m_GradPassRenderPass.m_OverrideMaterial = settings.overrideMaterial;
        m_GradPassRenderPass.renderPassEvent = settings.renderPassEvent;
        m_GradPassRenderPass.Setup(renderer.cameraColorTarget, m_GrabPassRTDontClearTH, m_OverdrawSumRT);
        m_GradPassRenderPass.CameraDepth = renderer.cameraDepthTarget;
        renderer.EnqueuePass(m_GradPassRenderPass);
    }

    private static RenderTexture CreateKept(RenderTextureDescriptor desc, string name)
    {
        var rt = new RenderTexture(new RenderTextureDescriptor(desc.Width, desc.Height, desc.ColorFormat, 0)) { Name = name, AnisoLevel = 0 };
        rt.Create();
        return rt;
    }

    /// <summary>Finds or makes the last-pass camera and puts it at the end of the main camera's stack, once.</summary>
    private void EnsureLastPassCamera()
    {
        if (m_LastPassCamera is null || m_LastPassCamera.IsDestroyed)
        {
            SceneObject go = SceneObject.Find(k_LastPassCameraName) ?? new SceneObject(k_LastPassCameraName);
            if (go.Transform.Parent is null)
            {
                SceneObject.DontDestroyOnLoad(go);
            }

            m_LastPassCamera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
            int layer = LayerRegistry.NameToLayer(k_LastPassCameraLayer);

            // Without the layer the camera draws nothing of the scene, only what its passes blit.
            m_LastPassCamera.CullingMask = layer >= 0 ? 1 << layer : 0;
            m_LastPassCamera.Depth = 100;
            m_LastPassCamera.PipelineData.RenderType = CameraRenderType.Overlay;
        }

        if (Camera.Main is { } main && !ReferenceEquals(main, m_LastPassCamera))
        {
            List<Camera> stack = main.PipelineData.CameraStack;
            stack.Remove(m_LastPassCamera);
            stack.Add(m_LastPassCamera);
        }
    }

    internal static void Reset() => m_Instance = null;
}

/// <summary>Draws the qualifying camera's transparent renderers with the counting material into the sum texture.</summary>
public sealed class OverDrawGradPassRenderPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "OverDraw Grab Pass";

    private readonly OverDrawGrabPassFeature.GrabPassSetting settings;
    private readonly List<ShaderTagId> m_ShaderTagIdList = new()
    {
        ShaderPassNames.Unlit,
        ShaderPassNames.Forward,
        new ShaderTagId("ForwardOnly"),
        new ShaderTagId("LightweightForward"),
    };

    private RenderTargetIdentifier m_cameraColorRTI;
    private RenderTexture? m_OverdrawSumRT;
    private FilteringSettings m_FilteringSettings;
    private RenderStateBlock m_RenderStateBlock = new(RenderStateMask.Nothing);
    internal Material? m_OverrideMaterial;
    private const int m_OverrideMaterialPassIndex = 0;

    public OverDrawGradPassRenderPass(OverDrawGrabPassFeature.GrabPassSetting settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        m_FilteringSettings = new FilteringSettings(RenderQueueRange.Transparent, settings.layerMask);
        m_OverrideMaterial = settings.overrideMaterial;
        PassName = k_ProfilerTag;
    }

    public Material? overrideMaterial
    {
        get => m_OverrideMaterial;
        set => m_OverrideMaterial = value;
    }

    internal RenderTargetIdentifier CameraDepth { get; set; } = RenderTargetIdentifier.CameraTarget;

    public void Setup(RenderTargetIdentifier cameraColor, RenderTargetHandle handle, RenderTexture sum)
    {
        m_cameraColorRTI = cameraColor;
        m_OverdrawSumRT = sum;
        m_FilteringSettings.LayerMask = settings.layerMask;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_OverdrawSumRT is null)
        {
            return;
        }

        var drawing = new DrawingSettings(m_ShaderTagIdList[0], SortingCriteria.CommonTransparent)
        {
            OverrideMaterial = m_OverrideMaterial,
            OverrideMaterialPassIndex = m_OverrideMaterialPassIndex,
        };
        for (int i = 1; i < m_ShaderTagIdList.Count; i++)
        {
            drawing.SetShaderPassName(i, m_ShaderTagIdList[i]);
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        OverDrawLastPass.Bind(cmd, m_OverdrawSumRT, CameraDepth);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(renderingData.cullResults, ref drawing, ref m_FilteringSettings, ref m_RenderStateBlock);
        OverDrawLastPass.Bind(cmd, m_cameraColorRTI, CameraDepth);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }
}

/// <summary>On the last-pass camera: copies the frame's sum out, then clears it for the next frame.</summary>
public sealed class OverDrawLastPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "OverDrawLastPass";

    private RenderTargetHandle m_Destination;
    private RenderTargetIdentifier m_Source;

    public OverDrawLastPass()
    {
        PassName = k_ProfilerTag;
    }

    internal RenderTexture? Sum { get; set; }

    internal RenderTexture? Kept { get; set; }

    internal RenderTargetIdentifier CameraDepth { get; set; } = RenderTargetIdentifier.CameraTarget;

    public void Setup(RenderTargetIdentifier source, RenderTargetHandle destination)
    {
        m_Source = source;
        m_Destination = destination;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        RenderFeatureFrame.GetTemporary(cmd, m_Destination.id, cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, cameraTextureDescriptor.ColorFormat);
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Sum is null)
        {
            return;
        }

        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        cmd.Blit(Sum, m_Destination.Identifier());
        cmd.SetGlobalTexture(m_Destination.id, m_Destination.Identifier());
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        if (Kept is not null)
        {
            cmd.Blit(Sum, Kept);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        Bind(cmd, Sum, CameraDepth);
        cmd.ClearRenderTarget(false, true, Color.Clear);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        Bind(cmd, m_Source, CameraDepth);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_Destination.id);
    }

    /// <summary>Colour with the camera's depth, or colour alone when the camera keeps depth in its colour target.</summary>
    internal static void Bind(CommandBuffer cmd, RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        if (depth == ScriptableRenderer.CameraTargetIdentifier)
        {
            cmd.SetRenderTarget(color);
        }
        else
        {
            cmd.SetRenderTarget(color, depth);
        }
    }
}

/// <summary>Clears the sum texture to transparent black and hands the camera target back.</summary>
public sealed class OverDrawClearPass : ScriptableRenderPass
{
    private const string k_ProfilerTag = "OverDrawClearPass";

    private RenderTargetIdentifier m_Destination;
    private RenderTargetIdentifier m_Source;

    public OverDrawClearPass()
    {
        PassName = k_ProfilerTag;
        renderPassEvent = (RenderPassEvent)250;
    }

    public void Setup(RenderTargetIdentifier source) => m_Source = source;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        RenderTexture? sum = OverDrawGrabPassFeature.Instance?.GetOverdrawSumRT();
        if (sum is null)
        {
            return;
        }

        m_Destination = sum;
        CommandBuffer cmd = CommandBufferPool.Get(k_ProfilerTag);
        cmd.SetRenderTarget(m_Destination);
        cmd.ClearRenderTarget(false, true, Color.Clear);
        OverDrawLastPass.Bind(cmd, m_Source, Shader.PropertyToID(ZnRenderObjects.k_CameraDepthAttachmentName));
        RenderFeatureFrame.Submit(context, cmd);
    }
}
