using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Grass;

/// <summary>
/// The sample meadow (about 50,000 instances in 6,000 grids) frame by frame, on the recording backend (the engine's
/// CPU cost and garbage) and, where a display is present, in a window drawn with the content's grass shader (the
/// whole frame's time, the rasteriser's work on the grass included).
/// </summary>
/// <remarks>
/// A still camera measures the steady state (the draws of the filled batches); a sweeping camera crosses cells every
/// frame, so cells switch, culling events arrive and units move between LODs. The frame includes the pipeline's own work.
/// </remarks>
[MemoryDiagnoser]
public class GrassBenchmarks
{
    private IDisposable _host = null!;
    private Action _frame = null!;
    private Camera _camera = null!;
    private GrassManager _manager = null!;
    private float _sweep;

    [Params(false, true)]
    public bool Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _frame) = Rendering.BenchHosts.Start(new HostOptions { Width = 1280, Height = 720, Title = "grass-bench" }, Window);
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData { Name = "Grass" });
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 3, -5);
        _camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<TransformChangeWatcher>();

        string content = FindContent();
        string shaderPath = Path.Combine(content, "Shaders", "Scene", "Grass.shader");
        Shader shader = Window ? ShaderLibrary.RegisterContent(File.ReadAllText(shaderPath), shaderPath) : Shader.Find("Unlit/Color");
        string description = File.ReadAllText(Path.Combine(content, "Grass", "meadow.json"));
        GrassMeadowAsset meadow = GrassMeadow.Load("meadow", GrassMeadow.Build("meadow.json", System.Text.Encoding.UTF8.GetBytes(description)))!;
        SceneObject tuft = Prototype("GrassTuft", shader);
        SceneObject flower = Prototype("Flower", shader);
        meadow.ResolvePrototypes(n => n == "Flower" ? flower : tuft);
        var go = new SceneObject("GrassManager");
        go.SetActive(false);
        _manager = go.AddComponent<GrassManager>();
        _manager.grassData = meadow.grassData;
        _manager.grassChunkDatas.AddRange(meadow.chunks);
        _manager.terrainSize = 120f;
        go.SetActive(true);
        for (int i = 0; i < 10; i++)
        {
            _frame();
        }

        if (_manager.GrassCount == 0)
        {
            throw new InvalidOperationException("the meadow draws nothing");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int StillCamera()
    {
        _frame();
        return _manager.GrassCount;
    }

    [Benchmark]
    public int SweepingCamera()
    {
        // Back and forth across the meadow's width, 0.5 m a frame.
        _sweep += 0.5f;
        float x = (MathF.Abs((_sweep % 160f) - 80f)) - 40f;
        _camera.Transform.Position = new Vector3(x, 3, 10);
        _frame();
        return _manager.GrassCount;
    }

    private static SceneObject Prototype(string name, Shader shader)
    {
        var root = new SceneObject(name);
        var lods = new LOD[2];
        for (int l = 0; l < 2; l++)
        {
            var child = new SceneObject(name + l);
            child.Transform.SetParent(root.Transform);
            child.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(0.5f, 0.5f);
            MeshRenderer r = child.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(shader);
            lods[l] = new LOD(0.1f, new Renderer[] { r });
        }

        root.AddComponent<LODGroup>().SetLODs(lods);
        root.SetActive(false);
        return root;
    }

    private static string FindContent()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "Grass", "meadow.json")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("content/Grass/meadow.json");
    }
}
