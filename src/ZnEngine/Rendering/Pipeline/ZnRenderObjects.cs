using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>Target actions and depth binding of a <see cref="ZnRenderObjects"/> that rebinds the camera targets.</summary>
public sealed class ZnRenderObjectsSettings
{
    public bool overrideRenderTarget { get; set; }

    public RenderBufferLoadAction colorLoadAction { get; set; } = RenderBufferLoadAction.Load;

    public RenderBufferStoreAction colorStoreAction { get; set; } = RenderBufferStoreAction.Store;

    public RenderBufferLoadAction depthLoadAction { get; set; } = RenderBufferLoadAction.Load;

    public RenderBufferStoreAction depthStoreAction { get; set; } = RenderBufferStoreAction.Store;

    /// <summary>Draws against the pipeline's own depth attachment instead of the camera's depth target.</summary>
    public bool forceCameraDepthAttachment { get; set; }
}

/// <summary>
/// The render-objects feature as content uses it: never before the skybox step, and on a camera that does not
/// end its stack it can rebind the camera targets with chosen actions before drawing.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class ZnRenderObjects : RenderObjects
{
    public const string k_CameraDepthAttachmentName = "_CameraDepthAttachment";

    /// <summary>No content pass of this kind runs before this event.</summary>
    public const RenderPassEvent k_EarliestEvent = (RenderPassEvent)150;

    private RenderTargetHandle m_CameraDepthAttachment;

    public ZnRenderObjects()
    {
        setting = new ZnRenderObjectsSettings();
    }

    public ZnRenderObjectsSettings setting { get; set; }

    public ZnRenderObjectsPass? renderObjectsPass { get; private set; }

    public override void Create()
    {
        m_CameraDepthAttachment.Init(k_CameraDepthAttachmentName);
        if (settings.Event < k_EarliestEvent)
        {
            settings.Event = k_EarliestEvent;
        }

        renderObjectsPass = new ZnRenderObjectsPass(settings);
        Pass = renderObjectsPass;
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderObjectsPass is null)
        {
            return;
        }

        renderObjectsPass.Refresh();
        renderObjectsPass.Renderer = renderer;
        renderObjectsPass.OverrideRenderTarget = setting.overrideRenderTarget;
        if (setting.overrideRenderTarget)
        {
            renderObjectsPass.ForceCameraDepthAttachment = setting.forceCameraDepthAttachment;
            if (setting.forceCameraDepthAttachment)
            {
                renderObjectsPass.ConfigureDepthTarget(m_CameraDepthAttachment.Identifier());
            }

            renderObjectsPass.ConfigureLoadStoreAction(setting.colorLoadAction, setting.colorStoreAction, setting.depthLoadAction, setting.depthStoreAction);
        }

        renderer.EnqueuePass(renderObjectsPass);
    }
}

/// <summary>The pass of <see cref="ZnRenderObjects"/>: an optional target rebind, then the renderer list.</summary>
public sealed class ZnRenderObjectsPass : RenderObjectsPass
{
    private RenderBufferLoadAction m_ColorLoadAction = RenderBufferLoadAction.Load;
    private RenderBufferStoreAction m_ColorStoreAction = RenderBufferStoreAction.Store;
    private RenderBufferLoadAction m_DepthLoadAction = RenderBufferLoadAction.Load;
    private RenderBufferStoreAction m_DepthStoreAction = RenderBufferStoreAction.Store;
    private RenderTargetIdentifier m_DepthTarget = RenderTargetIdentifier.None;

    public ZnRenderObjectsPass(RenderObjects.RenderObjectsSettings settings)
        : base(settings)
    {
    }

    public bool OverrideRenderTarget { get; set; }

    public bool ForceCameraDepthAttachment { get; set; }

    /// <summary>The renderer of the camera being set up; its targets are the ones rebound.</summary>
    internal ScriptableRenderer? Renderer { get; set; }

    public void ConfigureLoadStoreAction(RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore, RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore)
    {
        m_ColorLoadAction = colorLoad;
        m_ColorStoreAction = colorStore;
        m_DepthLoadAction = depthLoad;
        m_DepthStoreAction = depthStore;
    }

    public void ConfigureDepthTarget(RenderTargetIdentifier depthTarget) => m_DepthTarget = depthTarget;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!renderingData.cameraData.resolveFinalTarget && OverrideRenderTarget && Renderer is not null)
        {
            CommandBuffer cmd = CommandBufferPool.Get();
            if (Renderer.cameraDepthTarget == ScriptableRenderer.CameraTargetIdentifier)
            {
                cmd.SetRenderTarget(Renderer.cameraColorTarget);
            }
            else
            {
                RenderTargetIdentifier depth = ForceCameraDepthAttachment ? m_DepthTarget : Renderer.cameraDepthTarget;
                cmd.SetRenderTarget(Renderer.cameraColorTarget, m_ColorLoadAction, m_ColorStoreAction, depth, m_DepthLoadAction, m_DepthStoreAction);
            }

            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        base.Execute(context, ref renderingData);
    }
}
