using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>
/// One frame of 10,000 renderers with the main light's shadow caster pass (4 cascades) beside the same frame
/// without shadows: culling each cascade and recording its caster draws, and the garbage of it.
/// </summary>
[MemoryDiagnoser]
public class ShadowFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Shadows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var asset = new ForwardRenderPipelineAsset(new ScriptableRendererData()) { ShadowDistance = 60f, ShadowCascadeCount = 4 };
        GraphicsSettings.RenderPipelineAsset = asset;
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 20, -60);
        camGo.Transform.LookAt(Vector3.Zero);
        camGo.AddComponent<Camera>().FarClipPlane = 500f;
        var sunGo = new SceneObject("Sun");
        sunGo.Transform.Rotation = MathQ.Euler(50f, -30f, 0f);
        Light sun = sunGo.AddComponent<Light>();
        sun.Shadows = Shadows ? LightShadows.Soft : LightShadows.None;

        Mesh mesh = Mesh.CreateCube();
        var material = new Material(Shader.Find("Lit"));
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("Cube");
            go.Transform.Position = new Vector3(((i % 100) - 50) * 2f, 0, ((i / 100) - 50) * 2f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        for (int i = 0; i < 3; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
