
namespace Platform.Rendering.Pipeline;

/// <summary>A shader pass tag value ("PassType" of a pass) renderer lists draw.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public static ShaderTagId None => new(string.Empty);
}

/// <summary>A range of render queues, both ends included.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All => new(0, 5000);

    public static RenderQueueRange Opaque => new(0, RenderQueue.GeometryLast);

    public static RenderQueueRange Transparent => new(RenderQueue.GeometryLast + 1, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>Which renderers a renderer list takes: queue range, layer mask and rendering-layer mask.</summary>
public struct FilteringSettings
{
    public FilteringSettings(RenderQueueRange range, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        RenderQueueRange = range;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
    }

    public RenderQueueRange RenderQueueRange { get; set; }

    public int LayerMask { get; set; }

    public uint RenderingLayerMask { get; set; }

    public static FilteringSettings DefaultValue => new(RenderQueueRange.All);
}

/// <summary>How a renderer list draws: the pass tags it accepts, the sort order and an optional override material.</summary>
public struct DrawingSettings
{
    private ShaderTagId _tag0;
    private ShaderTagId[]? _more;

    public DrawingSettings(ShaderTagId shaderPassName, SortingCriteria sorting)
    {
        _tag0 = shaderPassName;
        _more = null;
        Sorting = sorting;
        OverrideMaterial = null;
        OverrideMaterialPassIndex = 0;
        EnableInstancing = true;
        EnableDynamicBatching = false;
    }

    public SortingCriteria Sorting { get; set; }

    public Material? OverrideMaterial { get; set; }

    public int OverrideMaterialPassIndex { get; set; }

    /// <summary>
    /// Renderers of the list that share mesh, sub-mesh, material and pass and the same per-renderer state (property
    /// block values, shadow receiving, probes, lightmap) draw as one instanced draw where the material allows it and
    /// the backend can instance. Only neighbours in the sorted order batch, except that a front-to-back order without
    /// back-to-front draws each batch where its nearest member stands. Off: one draw per renderer.
    /// </summary>
    public bool EnableInstancing { get; set; }

    public bool EnableDynamicBatching { get; set; }

    public const int MaxShaderPasses = 16;

    public void SetShaderPassName(int index, ShaderTagId tag)
    {
        if (index == 0)
        {
            _tag0 = tag;
            return;
        }

        _more ??= new ShaderTagId[MaxShaderPasses - 1];
        _more[index - 1] = tag;
    }

    public readonly ShaderTagId GetShaderPassName(int index) => index == 0 ? _tag0 : _more is null ? ShaderTagId.None : _more[index - 1];

    /// <summary>The index of the first pass of <paramref name="shader"/> whose "PassType" is accepted, or -1.</summary>
    internal readonly int FindPass(Shader shader)
    {
        for (int p = 0; p < shader.PassList.Count; p++)
        {
            string mode = shader.PassList[p].PassType;
            if (Accepts(mode))
            {
                return p;
            }
        }

        return -1;
    }

    private readonly bool Accepts(string mode)
    {
        // Passes without a tag count as the default forward pass.
        string m = mode.Length == 0 ? "Unlit" : mode;
        if (_tag0.Name == m)
        {
            return true;
        }

        if (_more is not null)
        {
            for (int i = 0; i < _more.Length; i++)
            {
                if (_more[i].Name == m)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>Common pass tag names.</summary>
public static class ShaderPassNames
{
    /// <summary>The forward-lit pass tag.</summary>
    public static readonly ShaderTagId Forward = new("Forward");

    /// <summary>Passes without a "PassType" tag.</summary>
    public static readonly ShaderTagId Unlit = new("Unlit");

    public static readonly ShaderTagId ShadowCaster = new("ShadowCaster");

    public static readonly ShaderTagId DepthOnly = new("DepthOnly");
}
