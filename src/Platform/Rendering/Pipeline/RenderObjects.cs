
namespace Platform.Rendering.Pipeline;

/// <summary>A feature that draws a filtered set of renderers again at a chosen event, optionally with an override material.</summary>
public class RenderObjects : ScriptableRendererFeature
{
    /// <summary>Which renderers are drawn.</summary>
    public sealed class FilterSettings
    {
        public RenderQueueType RenderQueueType { get; set; } = RenderQueueType.Opaque;

        public int LayerMask { get; set; } = -1;

        /// <summary>Pass tags drawn; empty draws the forward and untagged passes.</summary>
        public List<string> PassNames { get; init; } = new();
    }

    /// <summary>Camera values the draws may use instead of the camera's own.</summary>
    public sealed class CustomCameraSettings
    {
        public bool overrideCamera { get; set; }

        public bool restoreCamera { get; set; } = true;

        public System.Numerics.Vector4 offset { get; set; }

        public float cameraFieldOfView { get; set; } = 60f;
    }

    public sealed class RenderObjectsSettings
    {
        public string passTag { get; set; } = "RenderObjects";

        public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingOpaques;

        public FilterSettings filterSettings { get; set; } = new();

        public Material? overrideMaterial { get; set; }

        public int overrideMaterialPassIndex { get; set; }

        public bool overrideDepthState { get; set; }

        public CompareFunction depthCompareFunction { get; set; } = CompareFunction.LessEqual;

        public bool enableWrite { get; set; } = true;

        public StencilStateData stencilSettings { get; set; } = new();

        public CustomCameraSettings cameraSettings { get; set; } = new();
    }

    public RenderObjectsSettings settings { get; set; } = new();

    protected RenderObjectsPass? Pass { get; set; }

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

/// <summary>A stencil override as renderer data stores it.</summary>
public sealed class StencilStateData
{
    public bool overrideStencilState { get; set; }

    public int stencilReference { get; set; }

    public CompareFunction stencilCompareFunction { get; set; } = CompareFunction.Always;

    public StencilOp passOperation { get; set; }

    public StencilOp failOperation { get; set; }

    public StencilOp zFailOperation { get; set; }
}

/// <summary>The pass of <see cref="RenderObjects"/>: a renderer list with the feature's filter and override.</summary>
public class RenderObjectsPass : ScriptableRenderPass
{
    private readonly RenderObjects.RenderObjectsSettings _settings;
    private DrawingSettings _drawing;
    private FilteringSettings _filtering;
    private RenderStateBlock _stateBlock;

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
        _stateBlock = new RenderStateBlock(RenderStateMask.Nothing);
        if (_settings.overrideDepthState)
        {
            SetDepthState(_settings.enableWrite, _settings.depthCompareFunction);
        }

        StencilStateData st = _settings.stencilSettings;
        if (st.overrideStencilState)
        {
            SetStencilState(st.stencilReference, st.stencilCompareFunction, st.passOperation, st.failOperation, st.zFailOperation);
        }
    }

    /// <summary>The depth and stencil overrides the draws carry.</summary>
    public RenderStateBlock StateBlock => _stateBlock;

    /// <summary>Replaces the depth write and test of every draw of the pass.</summary>
    public void SetDepthState(bool writeEnabled, CompareFunction function)
    {
        _stateBlock.mask |= RenderStateMask.Depth;
        _stateBlock.depthState = new DepthState(writeEnabled, function);
    }

    /// <summary>Replaces the stencil test and operations of every draw of the pass.</summary>
    public void SetStencilState(int reference, CompareFunction compareFunction, StencilOp passOp, StencilOp failOp, StencilOp zFailOp)
    {
        _stateBlock.mask |= RenderStateMask.Stencil;
        _stateBlock.stencilReference = reference;
        _stateBlock.stencilState = new StencilState { enabled = true, compareFunction = compareFunction, passOperation = passOp, failOperation = failOp, zFailOperation = zFailOp };
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_stateBlock.mask == RenderStateMask.Nothing)
        {
            context.DrawRenderers(renderingData.cullResults, ref _drawing, ref _filtering);
        }
        else
        {
            context.DrawRenderers(renderingData.cullResults, ref _drawing, ref _filtering, ref _stateBlock);
        }
    }
}
