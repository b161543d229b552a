namespace Platform.Rendering;

/// <summary>The serialized description of a renderer: its ordered list of features.</summary>
public class ScriptableRendererData
{
    public string Name { get; set; } = "ForwardRenderer";

    public List<ScriptableRendererFeature> rendererFeatures { get; } = new();

    /// <summary>Layers drawn by the renderer's opaque step.</summary>
    public int OpaqueLayerMask { get; set; } = -1;

    /// <summary>Layers drawn by the renderer's transparent step.</summary>
    public int TransparentLayerMask { get; set; } = -1;

    internal ForwardRenderer? Renderer { get; set; }

    /// <summary>Runs <c>Create</c> of every feature not yet created; a failing feature is logged and the rest go on.</summary>
    public void CreateFeatures()
    {
        foreach (ScriptableRendererFeature f in rendererFeatures)
        {
            if (f is null)
            {
                continue;
            }

            try
            {
                f.EnsureCreated();
            }
            catch (Exception e)
            {
                Platform.Core.EngineConsole.LogError($"[ScriptableRendererData](CreateFeatures)feature failed to create:[{f.Name}] {e.Message}");
            }
        }
    }

    /// <summary>Re-creates every feature at the next camera.</summary>
    public void SetDirty()
    {
        foreach (ScriptableRendererFeature f in rendererFeatures)
        {
            f?.MarkDirty();
        }
    }
}
