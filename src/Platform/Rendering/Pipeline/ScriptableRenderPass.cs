
namespace Platform.Rendering.Pipeline;

/// <summary>A unit of work a renderer runs at its <see cref="renderPassEvent"/> for one camera.</summary>
/// <remarks>
/// Per camera the renderer calls, for each enqueued pass in event order: <see cref="OnCameraSetup"/>,
/// <see cref="Configure"/> (acquire temporary targets into the given buffer, which runs right after), binds the pass
/// target (the camera target unless <see cref="ConfigureTarget(RenderTargetIdentifier)"/> was called) and
/// <see cref="Execute"/>. After the last pass of the camera: <see cref="OnCameraCleanup"/> and then
/// <see cref="FrameCleanup"/> for every pass (release temporary targets there); at the end of a camera stack
/// <see cref="OnFinishCameraStackRendering"/>.
/// </remarks>
public abstract class ScriptableRenderPass
{
    private string? _name;

    protected ScriptableRenderPass()
    {
    }

    /// <summary>When the pass runs within the camera (default: after opaque objects, 300).</summary>
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The camera textures the pass asked for this camera.</summary>
    public ScriptableRenderPassInput input { get; private set; }

    /// <summary>Name shown in recordings; the type name unless set.</summary>
    public string PassName
    {
        get => _name ??= GetType().Name;
        set => _name = value;
    }

    public RenderTargetIdentifier ColorAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;

    public RenderTargetIdentifier DepthAttachment { get; private set; } = RenderTargetIdentifier.CameraTarget;

    internal bool OverrideCameraTarget { get; private set; }

    internal ClearFlag ClearFlag { get; private set; }

    internal Color ClearColor { get; private set; }

    internal int EnqueueOrder;

    /// <summary>Asks the pipeline for camera textures (the opaque colour copy, the depth copy) for this camera.</summary>
    public void ConfigureInput(ScriptableRenderPassInput passInput) => input = passInput;

    public void ConfigureTarget(RenderTargetIdentifier color) => ConfigureTarget(color, RenderTargetIdentifier.CameraTarget);

    public void ConfigureTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        ColorAttachment = color;
        DepthAttachment = depth;
        OverrideCameraTarget = true;
    }

    public void ConfigureClear(ClearFlag flag, Color color)
    {
        ClearFlag = flag;
        ClearColor = color;
    }

    public virtual void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
    {
    }

    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }

    public virtual void OnFinishCameraStackRendering(CommandBuffer cmd)
    {
    }

    /// <summary>Called by the renderer after each camera so a pass starts the next one with the camera target again.</summary>
    internal void ResetTarget()
    {
        ColorAttachment = RenderTargetIdentifier.CameraTarget;
        DepthAttachment = RenderTargetIdentifier.CameraTarget;
        OverrideCameraTarget = false;
        ClearFlag = ClearFlag.None;
        input = ScriptableRenderPassInput.None;
    }

    /// <summary>A full-screen copy through a material pass, as passes write it.</summary>
    protected static void Blit(CommandBuffer cmd, RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int passIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetRenderTarget(destination, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.Blit(source, destination, material, passIndex);
    }
}
