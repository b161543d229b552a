
namespace Platform.Rendering.Pipeline;

/// <summary>Points in a camera's rendering where passes run; lower numbers run first.</summary>
/// <remarks>Any number is allowed (the client uses 499); passes of equal number run in enqueue order, feature passes before the pipeline's own.</remarks>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>Camera textures a pass asks the pipeline to make for it.</summary>
[Flags]
public enum ScriptableRenderPassInput
{
    None = 0,
    Depth = 1,
    Normal = 2,
    Color = 4,
    Motion = 8,
}

/// <summary>The opaque texture's size relative to the camera.</summary>
public enum Downsampling
{
    None = 0,
    _2xBilinear = 1,
    _4xBox = 2,
    _4xBilinear = 3,
}

public enum RenderQueueType
{
    Opaque = 0,
    Transparent = 1,
}
