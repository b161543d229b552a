using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

/// <summary>A pass that records nothing of its own; its name shows where it ran.</summary>
internal sealed class MarkerPass : ScriptableRenderPass
{
    public MarkerPass(string name, RenderPassEvent evt)
    {
        PassName = name;
        renderPassEvent = evt;
    }

    public Action<ScriptableRenderContext, RenderingData>? OnExecute { get; set; }

    public Action<CommandBuffer>? OnConfigure { get; set; }

    public Action<CommandBuffer>? OnCleanup { get; set; }

    public int Executions { get; private set; }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) => OnConfigure?.Invoke(cmd);

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        Executions++;
        OnExecute?.Invoke(context, renderingData);
    }

    public override void FrameCleanup(CommandBuffer cmd) => OnCleanup?.Invoke(cmd);
}

/// <summary>A feature that enqueues the given passes for cameras its filter accepts.</summary>
internal sealed class ListFeature : ScriptableRendererFeature
{
    private readonly ScriptableRenderPass[] _passes;

    public ListFeature(string name, params ScriptableRenderPass[] passes)
    {
        Name = name;
        _passes = passes;
    }

    public Func<Camera, bool> Filter { get; set; } = _ => true;

    public int Creates { get; private set; }

    public int Adds { get; private set; }

    public override void Create() => Creates++;

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (!Filter(renderingData.cameraData.camera))
        {
            return;
        }

        Adds++;
        foreach (ScriptableRenderPass p in _passes)
        {
            renderer.EnqueuePass(p);
        }
    }
}

internal static class RenderTestKit
{
    public static ForwardRenderPipelineAsset InstallAsset(params ScriptableRendererFeature[] features)
    {
        var data = new ScriptableRendererData();
        data.rendererFeatures.AddRange(features);
        var asset = new ForwardRenderPipelineAsset(data);
        GraphicsSettings.RenderPipelineAsset = asset;
        return asset;
    }

    public static Camera AddCamera(string name, Vector3 position, float depth = 0, bool main = true)
    {
        var go = new SceneObject(name);
        go.Tag = main ? "MainCamera" : "Untagged";
        go.Transform.Position = position;
        Camera cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }

    public static MeshRenderer AddCube(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material(Shader.Find("Unlit/Color"));
        return r;
    }

    /// <summary>Runs one frame of a window host and returns the back buffer read after it, rows from the bottom.</summary>
    public static Color32[] CaptureFrame(WindowHost host, int width, int height) => TestSupport.WindowFrames.Capture(host, width, height);

    /// <summary>Runs <paramref name="action"/> and returns the warnings logged meanwhile that contain <paramref name="text"/>.</summary>
    public static List<string> WarningsDuring(Action action, string text)
    {
        var warnings = new List<string>();
        void OnLog(string message, string stack, Platform.Core.LogType type)
        {
            if (type == Platform.Core.LogType.Warning && message.Contains(text, StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        }

        Platform.Core.EngineConsole.LogMessageReceived += OnLog;
        try
        {
            action();
        }
        finally
        {
            Platform.Core.EngineConsole.LogMessageReceived -= OnLog;
        }

        return warnings;
    }

    public static List<string> DrawnNames(this RecordingBackend rec) =>
        rec.Records.Where(r => r.Kind == RecordKind.Draw).Select(r => r.Name).ToList();
}
