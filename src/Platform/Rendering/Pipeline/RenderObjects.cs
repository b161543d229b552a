namespace Platform.Rendering;

/// <summary>A feature that draws a filtered set of renderers again at a chosen event, optionally with an override material.</summary>
public class RenderObjects : ScriptableRendererFeature
{
    /// <summary>Which renderers are drawn.</summary>
    public sealed class FilterSettings
    {
        public RenderQueueType RenderQueueType { get; set; } = RenderQueueType.Opaque;

        public int LayerMask { get; set; } = -1;

        /// <summary>Pass tags drawn; empty draws the forward and untagged passes.</summary>
        public List<string> PassNames { get; } = new();
    }

    public sealed class RenderObjectsSettings
    {
        public string passTag { get; set; } = "RenderObjects";

        public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

        public FilterSettings filterSettings { get; set; } = new();

        public Material? overrideMaterial { get; set; }

        public int overrideMaterialPassIndex { get; set; }
    }

    public RenderObjectsSettings settings { get; set; } = new();

    protected RenderObjectsPass? Pass { get; private set; }

    public override void Create()
    {
        Pass = new RenderObjectsPass(settings);
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (Pass is null)
        {
            return;
        }

        Pass.Refresh();
        renderer.EnqueuePass(Pass);
    }
}

/// <summary>The pass of <see cref="RenderObjects"/>: a renderer list with the feature's filter and override.</summary>
public class RenderObjectsPass : ScriptableRenderPass
{
    private readonly RenderObjects.RenderObjectsSettings _settings;
    private DrawingSettings _drawing;
    private FilteringSettings _filtering;

    public RenderObjectsPass(RenderObjects.RenderObjectsSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Refresh();
    }

    /// <summary>Rebuilds the filter and drawing settings from the settings record.</summary>
    public void Refresh()
    {
        PassName = _settings.passTag;
        renderPassEvent = _settings.Event;
        bool opaque = _settings.filterSettings.RenderQueueType == RenderQueueType.Opaque;
        _filtering = new FilteringSettings(opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent, _settings.filterSettings.LayerMask);
        List<string> names = _settings.filterSettings.PassNames;
        _drawing = new DrawingSettings(names.Count > 0 ? new ShaderTagId(names[0]) : ShaderPassNames.Forward, opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        if (names.Count == 0)
        {
            _drawing.SetShaderPassName(1, ShaderPassNames.Unlit);
        }

        for (int i = 1; i < names.Count && i < DrawingSettings.MaxShaderPasses; i++)
        {
            _drawing.SetShaderPassName(i, new ShaderTagId(names[i]));
        }

        _drawing.OverrideMaterial = _settings.overrideMaterial;
        _drawing.OverrideMaterialPassIndex = _settings.overrideMaterialPassIndex;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.DrawRenderers(renderingData.cullResults, ref _drawing, ref _filtering);
    }
}
