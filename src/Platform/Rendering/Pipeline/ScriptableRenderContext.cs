using Platform.Core;
using System.Numerics;
using Platform.Rendering.Internal;

namespace Platform.Rendering.Pipeline;

/// <summary>The passes' handle on the GPU for the camera being rendered.</summary>
/// <remarks>Command buffers run when executed (there is no deferred submit); <see cref="Submit"/> exists for call sites that expect it.</remarks>
public sealed class ScriptableRenderContext
{
    private readonly RenderExecutor _exec;
    private readonly ForwardRenderPipeline _pipeline;

    internal ScriptableRenderContext(RenderExecutor exec, ForwardRenderPipeline pipeline)
    {
        _exec = exec;
        _pipeline = pipeline;
    }

    internal RenderExecutor Executor => _exec;

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        _exec.Backend.Event(Backends.RenderEventKind.ExecuteBuffer, cmd.Name);
        _exec.Execute(cmd);
    }

    public void Submit()
    {
    }

    /// <summary>Draws the culled renderers that pass the filter, sorted and with the pass the settings choose.</summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings) =>
        _pipeline.DrawRendererList(cullingResults, in drawingSettings, in filteringSettings);

    /// <summary>Draws like the plain overload, with the block's depth and stencil replacing each pass's own.</summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings, ref RenderStateBlock stateBlock)
    {
        _exec.StateBlock = stateBlock;
        try
        {
            _pipeline.DrawRendererList(cullingResults, in drawingSettings, in filteringSettings);
        }
        finally
        {
            _exec.StateBlock = default;
        }
    }

    /// <summary>Draws the skybox material of the render settings behind everything, if there is one.</summary>
    public void DrawSkybox(Camera camera) => _pipeline.DrawSkybox(camera);

    /// <summary>Sets the camera's view and projection and its per-camera globals.</summary>
    public void SetupCameraProperties(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _exec.View = camera.WorldToCameraMatrix;
        _exec.Projection = camera.ProjectionMatrix;
        _exec.MatricesSet = true;
        ForwardRenderPipeline.SetCameraGlobals(camera);
    }

    /// <summary>Culls again with changed parameters; the results belong to the caller.</summary>
    public CullingResults Cull(ref ScriptableCullingParameters parameters)
    {
        var results = new CullingResults();
        _pipeline.Cull(in parameters, results);
        return results;
    }

    public Matrix4x4 CurrentView => _exec.View;

    public Matrix4x4 CurrentProjection => _exec.Projection;
}
