using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Tests.Core;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The scene several window tests start from: the features, a sun, and a camera looking down at the origin over black.</summary>
internal static class WindowSceneKit
{
    public const int W = 320;
    public const int H = 240;

    /// <summary>A started 320x240 window host with the features in a forward pipeline, a directional sun and the main camera.</summary>
    public static (WindowHost Host, ScriptableRendererData Data, Camera Camera) StartLookingDown(string title, params string[] features)
    {
        StaticState.Reset();
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = title });
        host.Start();
        var data = new ScriptableRendererData();
        foreach (string f in features)
        {
            data.AddFeature(f);
        }

        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 3f, -6f);
        camGo.Transform.LookAt(new Vector3(0, 0.3f, 0));
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Light sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathQ.Euler(50, 30, 0);
        host.RunFrame();
        return (host, data, cam);
    }
}
