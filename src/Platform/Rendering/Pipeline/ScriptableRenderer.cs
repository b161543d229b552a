
namespace Platform.Rendering.Pipeline;

/// <summary>The renderer a camera is drawn with: its features, its pass queue and the camera targets.</summary>
public abstract class ScriptableRenderer
{
    private readonly List<ScriptableRenderPass> _queue = new();
    private int _enqueued;

    protected ScriptableRenderer(ScriptableRendererData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public ScriptableRendererData Data { get; }

    public List<ScriptableRendererFeature> rendererFeatures => Data.rendererFeatures;

    /// <summary>The colour target of the camera being rendered (the stack's colour attachment).</summary>
    public RenderTargetIdentifier cameraColorTarget { get; internal set; } = RenderTargetIdentifier.CameraTarget;

    /// <summary>The depth target of the camera being rendered; equal to <see cref="cameraColorTarget"/> when colour and depth share one texture.</summary>
    public RenderTargetIdentifier cameraDepthTarget { get; internal set; } = RenderTargetIdentifier.CameraTarget;

    /// <summary>The identifier of "the camera's target" the pipeline binds when a pass restores it.</summary>
    public static RenderTargetIdentifier CameraTargetIdentifier => RenderTargetIdentifier.CameraTarget;

    internal List<ScriptableRenderPass> Queue => _queue;

    /// <summary>Adds a pass to run for this camera at its event.</summary>
    public void EnqueuePass(ScriptableRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        pass.EnqueueOrder = _enqueued++;
        _queue.Add(pass);
    }

    internal void ClearQueue()
    {
        _queue.Clear();
        _enqueued = 0;
    }

    /// <summary>Stable sort by event, then enqueue order; insertion sort, no garbage.</summary>
    internal void SortQueue() => Internal.ListSort.Stable(_queue, static (a, b) => Compare(a, b));

    private static int Compare(ScriptableRenderPass a, ScriptableRenderPass b)
    {
        int c = ((int)a.renderPassEvent).CompareTo((int)b.renderPassEvent);
        return c != 0 ? c : a.EnqueueOrder.CompareTo(b.EnqueueOrder);
    }
}

/// <summary>The pipeline's forward renderer.</summary>
public sealed class ForwardRenderer : ScriptableRenderer
{
    public ForwardRenderer(ScriptableRendererData data)
        : base(data)
    {
    }
}
