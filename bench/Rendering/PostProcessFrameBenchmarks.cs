using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.Rendering.Pipeline;

namespace Bench.Rendering;

/// <summary>
/// One 1280 x 720 frame of a small lit scene with the post-processing stack: bloom alone against every volume
/// effect at once (auto exposure, depth of field, bloom, the grading effects, chromatic aberration, vignette), on the
/// recording backend (CPU cost and garbage) and, where a display is present, in a window (the whole frame's time).
/// </summary>
[MemoryDiagnoser]
public class PostProcessFrameBenchmarks
{
    private IDisposable _host = null!;
    private Action _frame = null!;

    [Params("Bloom", "All")]
    public string Stack { get; set; } = "Bloom";

    [Params(false, true)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _frame) = BenchHosts.Start(new HostOptions { Width = 1280, Height = 720, Title = "post-bench" }, Window);

        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 6, -16);
        camGo.Transform.LookAt(Vector3.Zero);
        Camera cam = camGo.AddComponent<Camera>();
        cam.PipelineData.RenderPostProcessing = true;
        new SceneObject("Sun").AddComponent<Light>().Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lit = new Material(Shader.Find("Lit"));
        Mesh cube = Mesh.CreateCube();
        for (int i = 0; i < 100; i++)
        {
            var go = new SceneObject("Cube");
            go.Transform.Position = new Vector3(((i % 10) - 5) * 2.5f, 0, ((i / 10) - 5) * 2.5f);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            go.AddComponent<MeshRenderer>().SharedMaterial = lit;
        }

        var profile = new VolumeProfile();
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        Bloom bloom = profile.Add<Bloom>();
        bloom.Intensity.Value = 1f;
        if (Stack == "All")
        {
            AddEveryOtherEffect(profile);
        }

        for (int i = 0; i < 5; i++)
        {
            _frame();
        }
    }

    private static void AddEveryOtherEffect(VolumeProfile profile)
    {
        AutoExposure ae = profile.Add<AutoExposure>();
        ae.MinLuminance.Value = -2f;
        ae.MaxLuminance.Value = 2f;
        DepthOfField dof = profile.Add<DepthOfField>();
        dof.Mode.Value = DepthOfFieldMode.Gaussian;
        profile.Add<WhiteBalance>().Temperature.Value = 20f;
        profile.Add<ColorAdjustments>().Contrast.Value = 10f;
        profile.Add<ShadowsMidtonesHighlights>().Shadows.Value = new Color(1f, 1f, 1f, 0.1f);
        profile.Add<SplitToning>().Shadows.Value = new Color(0.4f, 0.5f, 0.6f, 1f);
        profile.Add<Tonemapping>().Mode.Value = TonemappingMode.ACES;
        profile.Add<ChromaticAberration>().Intensity.Value = 0.3f;
        profile.Add<Vignette>().Intensity.Value = 0.3f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _frame();
}
