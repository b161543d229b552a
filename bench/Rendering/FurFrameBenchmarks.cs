using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>One 1280×720 frame of 200 lit cubes and a furry ball, with the fur shells (23 of them) on or off.</summary>
/// <remarks>Recording backend: the difference between the two is the fur pass's own work on the main thread.</remarks>
[MemoryDiagnoser]
public class FurFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Fur { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        var data = new ScriptableRendererData();
        var fur = (FurRender)data.AddFeature(nameof(FurRender))!;
        fur.settings.layerCount = 24;
        fur.settings.furTenacity = 2;
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 6, -16);
        camGo.Transform.LookAt(Vector3.Zero);
        camGo.AddComponent<Camera>();
        var lit = new Material(Shader.Find("Lit"));
        Mesh cube = Mesh.CreateCube();
        for (int i = 0; i < 200; i++)
        {
            var go = new SceneObject("Cube");
            go.Transform.Position = new Vector3((i % 20) - 10f, 0, (i / 20) * 1.5f);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = lit;
        }

        var ball = new SceneObject("FurryBall");
        ball.Transform.Position = new Vector3(0, 1, -4);
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.5f, 32, 20);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/Fur"));
        FurRenderController controller = ball.AddComponent<FurRenderController>();
        controller.Enabled = Fur;
        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
        }

        int shells = _host.Recording.Records.Count(r => r.Kind == Platform.Rendering.Backends.RecordKind.Draw && r.Name == "FurryBall");
        if (shells != (Fur ? 24 : 1))
        {
            throw new InvalidOperationException($"the ball drew {shells} times");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
