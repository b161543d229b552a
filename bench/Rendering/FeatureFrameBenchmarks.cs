using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>One 1280×720 frame with the dual Kawase blur (3 iterations), the scene grab and the radial blur on.</summary>
/// <remarks>Recording backend: the cost is the features' and passes' own work, and their steady-state garbage.</remarks>
[MemoryDiagnoser]
public class FeatureFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        var data = new ScriptableRendererData { TransparentLayerMask = ~Layers.k_WaterMask };
        var blur = (OpaqueTextureBlurRenderFeature)RendererFeatureRegistry.Create(nameof(OpaqueTextureBlurRenderFeature))!;
        blur.settings.material = new Material(Shader.Find("Hidden/OpaqueTextureBlur"));
        blur.settings.iteration = 3;
        data.rendererFeatures.Add(blur);
        data.AddFeature(nameof(GrabPassFeature));
        var radial = (RadialBlur)RendererFeatureRegistry.Create(nameof(RadialBlur))!;
        radial.settings.material = new Material(Shader.Find("Hidden/RadialBlur"));
        data.rendererFeatures.Add(radial);
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, -8);
        camGo.AddComponent<Camera>();
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit"));

        // The load-time switch runs at the first frame; then the three are switched on as the game would.
        _host.RunFrame();
        RenderFeatureUtility.SetBlurOpaqueTextureRenderFeatureEnable(true);
        GrabPass.IncreaseCount();
        radial.SetActive(true);
        for (int i = 0; i < 5; i++)
        {
            _host.RunFrame();
        }

        List<string> passes = _host.Recording.PassNames("Main");
        foreach (string pass in new[] { "OpaqueTexture Dual Kawase Blur Pass", "Grab Pass", "Radial Blur Pass" })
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
