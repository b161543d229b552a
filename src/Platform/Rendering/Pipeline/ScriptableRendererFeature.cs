
namespace Platform.Rendering.Pipeline;

/// <summary>An add-on of a renderer: builds its passes in <see cref="Create"/> and enqueues them per camera.</summary>
/// <remarks>The renderer skips <see cref="AddRenderPasses"/> of an inactive feature; switching does not call <see cref="Create"/> again.</remarks>
public abstract class ScriptableRendererFeature : IDisposable
{
    private bool _created;

    /// <summary>The feature's asset name, by which code finds it.</summary>
    public string Name { get; set; } = string.Empty;

    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    public abstract void Create();

    public virtual void OnCameraPreCull(ScriptableRenderer renderer, in CameraData cameraData)
    {
    }

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);

    public virtual bool SupportsNativeRenderPass() => false;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    internal void EnsureCreated()
    {
        if (!_created)
        {
            _created = true;
            Create();
        }
    }

    /// <summary>Forces <see cref="Create"/> to run again at the next camera (the renderer data was changed).</summary>
    internal void MarkDirty() => _created = false;
}
