
namespace Platform.Rendering.Pipeline;

/// <summary>Which parts of a <see cref="RenderStateBlock"/> replace the pass's own state.</summary>
[Flags]
public enum RenderStateMask
{
    Nothing = 0,
    Depth = 1,
    Stencil = 2,
}

/// <summary>Depth test and write that replace a pass's own.</summary>
public struct DepthState
{
    public DepthState(bool writeEnabled, CompareFunction compareFunction)
    {
        this.writeEnabled = writeEnabled;
        this.compareFunction = compareFunction;
    }

    public bool writeEnabled { get; set; }

    public CompareFunction compareFunction { get; set; }
}

/// <summary>Stencil test and operations that replace a pass's own (one set for both faces).</summary>
public struct StencilState
{
    public StencilState()
    {
    }

    public bool enabled { get; set; } = true;

    public byte readMask { get; set; } = 255;

    public byte writeMask { get; set; } = 255;

    public CompareFunction compareFunction { get; set; } = CompareFunction.Always;

    public StencilOp passOperation { get; set; }

    public StencilOp failOperation { get; set; }

    public StencilOp zFailOperation { get; set; }
}

/// <summary>Per-draw depth and stencil overrides a renderer list applies to every draw it makes.</summary>
public struct RenderStateBlock
{
    public RenderStateBlock(RenderStateMask mask)
    {
        this.mask = mask;
        depthState = new DepthState(true, CompareFunction.LessEqual);
        stencilState = new StencilState();
    }

    public RenderStateMask mask { get; set; }

    public DepthState depthState { get; set; }

    public StencilState stencilState { get; set; }

    /// <summary>The stencil reference the override tests and writes with.</summary>
    public int stencilReference { get; set; }
}
