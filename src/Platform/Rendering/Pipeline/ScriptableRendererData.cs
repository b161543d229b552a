
namespace Platform.Rendering.Pipeline;

/// <summary>What one renderer draws: its ordered list of features and the layers of its opaque and transparent steps.</summary>
/// <remarks>
/// Built in code (features by instance or through <see cref="RendererFeatureRegistry"/>) or read with its pipeline
/// asset from a content document (<c>Platform.Content.Serialization.RenderPipelineDocument</c>).
/// </remarks>
public class ScriptableRendererData
{
    public string Name { get; set; } = "ForwardRenderer";

    public List<ScriptableRendererFeature> rendererFeatures { get; } = new();

    /// <summary>Layers drawn by the renderer's opaque step.</summary>
    public int OpaqueLayerMask { get; set; } = -1;

    /// <summary>Layers drawn by the renderer's transparent step.</summary>
    public int TransparentLayerMask { get; set; } = -1;

    internal ForwardRenderer? Renderer { get; set; }

    /// <summary>Appends a feature made by <see cref="RendererFeatureRegistry"/>; null (and nothing added) when the type is unknown.</summary>
    public ScriptableRendererFeature? AddFeature(string typeName, string? name = null)
    {
        ScriptableRendererFeature? f = RendererFeatureRegistry.Create(typeName, name);
        if (f is not null)
        {
            rendererFeatures.Add(f);
        }

        return f;
    }

    /// <summary>Runs <c>Create</c> of every feature not yet created; a failing feature is logged and the rest go on.</summary>
    public void CreateFeatures()
    {
        // By index: a feature's Create may add features of its own.
        for (int i = 0; i < rendererFeatures.Count; i++)
        {
            ScriptableRendererFeature? f = rendererFeatures[i];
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
