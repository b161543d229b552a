using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>One 1280×720 main-camera frame with temporal anti-aliasing and the blurred planar reflection on.</summary>
/// <remarks>Recording backend: the cost is the features' own work; steady state should allocate nothing.</remarks>
[MemoryDiagnoser]
public class TemporalReflectionFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        var data = new ScriptableRendererData();
        var taa = (TAA)RendererFeatureRegistry.Create(nameof(TAA), "TAA")!;
        taa.settings.material = new Material(Shader.Find("Hidden/TAA"));
        data.rendererFeatures.Add(taa);
        var blur = (PlanarReflectionBlur)RendererFeatureRegistry.Create(nameof(PlanarReflectionBlur))!;
        blur.settings.material = new Material(Shader.Find("Hidden/PlanarReflectionBlur"));
        data.rendererFeatures.Add(blur);
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, -8);
        camGo.AddComponent<Camera>();
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit"));

        // A polished floor registers itself and switches the blurred reflection on.
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(4f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/ReflectiveFloor"));
        floor.AddComponent<PlanarReflectionBlurComponent>();
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame();
        }

        List<string> passes = _host.Recording.PassNames("Main");
        foreach (string pass in new[] { "TAA", "Planar Reflection Blur" })
        {
            if (!passes.Contains(pass))
            {
                throw new InvalidOperationException($"the frame does not run '{pass}': {string.Join(", ", passes)}");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();
}
