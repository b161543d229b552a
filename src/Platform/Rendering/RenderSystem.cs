using Platform.Core;
using Platform.Rendering.Backends;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Pipeline;
using Platform.Rendering.Sky;

namespace Platform.Rendering;

/// <summary>The installed backend and pipeline; the host renders through it once per frame.</summary>
public static class RenderSystem
{
    private static ForwardRenderPipeline? s_Pipeline;

    public static IRenderBackend? Backend { get; private set; }

    public static ForwardRenderPipeline? Pipeline => s_Pipeline;

    /// <summary>Pooled temporary textures unused for this many frames are freed.</summary>
    public const int FramesBeforeTrim = 30;

    /// <summary>Installs a backend (host start): fresh pipeline, registries and globals; a default pipeline asset when none is set.</summary>
    public static void Install(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Shutdown();
        Backend = backend;
        s_Pipeline = new ForwardRenderPipeline(backend);
        Shader.ResetGlobals();
        RenderSettings.Reset();
        Sky.TimeOfDaySky.ResetStatics();
        QualitySettings.Reset();
        GraphicsSettings.RenderPipelineAsset ??= new ForwardRenderPipelineAsset();
    }

    /// <summary>Frees the GPU side of everything and forgets the backend (host stop).</summary>
    public static void Shutdown()
    {
        if (Backend is null)
        {
            return;
        }

        s_Pipeline?.Executor.ReleaseAll();
        RenderTexture.ClearPool(includeInUse: true);
        Graphics.EndFrame();
        Renderer.ResetRegistry();
        Camera.ResetRegistry();
        Light.ResetRegistry();
        LODGroup.ResetRegistry();
        Volume.ResetRegistry();
        CullingGroup.ResetRegistry();
        RenderPipelineManager.Reset();
        GraphicsSettings.RenderPipelineAsset = null;
        try
        {
            Backend.Dispose();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }

        Backend = null;
        s_Pipeline = null;
    }

    /// <summary>Renders all cameras into the back buffer, then runs culling groups and visibility notifications.</summary>
    public static void RenderFrame()
    {
        IRenderBackend? backend = Backend;
        if (backend is null || s_Pipeline is null)
        {
            return;
        }

        RuntimeLoad.RunPending();
        backend.BeginFrame(Screen.Width, Screen.Height);
        try
        {
            s_Pipeline.Render(Time.FrameCount);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }

        CullingGroup.EvaluateAll();
        Graphics.EndFrame();
        RenderTexture.TrimPool(FramesBeforeTrim);
        RenderStatistics.EndFrame();
        backend.EndFrame();
    }

    /// <summary>Reads pixels of a render texture or of the back buffer (null), rows from the bottom.</summary>
    public static Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        IRenderBackend backend = Backend ?? throw new InvalidOperationException("no render backend installed");
        return backend.ReadPixels(source, x, y, width, height);
    }

    internal static void ImmediateBlit(Texture source, RenderTexture? dest, Material? material, int pass)
    {
        if (s_Pipeline is null)
        {
            return;
        }

        Internal.RenderExecutor exec = s_Pipeline.Executor;
        exec.BindDirect(dest, new RectF(0, 0, dest?.Width ?? Screen.Width, dest?.Height ?? Screen.Height), RenderBufferLoadAction.DontCare);
        exec.BlitToActive(source, material, pass);
    }
}
