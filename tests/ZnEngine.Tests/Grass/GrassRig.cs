using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Grass;

/// <summary>A headless host with the forward pipeline, a main camera and helpers to make grass prototypes and chunks.</summary>
internal sealed class GrassRig : IDisposable
{
    public GrassRig(double step = 0.1)
    {
        TestSupport.StaticState.Reset();
        Log = new LogCapture();
        Host = new HeadlessHost(new HostOptions { FixedStep = step });
        Host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData { Name = "Grass" });
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, 0);
        Main = camGo.AddComponent<Camera>();
        RenderSetting.s_Quality = RenderSetting.Quality.High;
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Camera Main { get; }

    public bool Logged(string text) => Log.Lines.Any(l => l.Text == text) || Log.Console.Any(l => l.Text == text);

    public static SceneObject Renderable(string name, ShadowCastingMode shadows = ShadowCastingMode.On)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(0.2f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = name };
        r.ShadowCastingMode = shadows;
        return go;
    }

    /// <summary>A prototype with a LOD group of the given levels (null: a level without renderers).</summary>
    public static SceneObject WithLods(string name, params string?[] levels)
    {
        var root = new SceneObject(name);
        var lods = new List<LOD>();
        foreach (string? level in levels)
        {
            if (level is null)
            {
                lods.Add(new LOD(0.1f, Array.Empty<Renderer>()));
                continue;
            }

            SceneObject child = Renderable(level);
            child.Transform.SetParent(root.Transform);
            lods.Add(new LOD(0.1f, new Renderer[] { child.GetComponent<MeshRenderer>()! }));
        }

        root.AddComponent<LODGroup>().SetLODs(lods.ToArray());
        return root;
    }

    public static GrassGrid Grid(float x, float z, int units, int prototypeIndex = 0)
    {
        var data = new GrassGridData { prototypeIndex = prototypeIndex };
        for (int i = 0; i < units; i++)
        {
            data.renderUnitList.Add(new GrassRenderUnit { matrix = Matrix4x4.CreateTranslation(x + (i * 0.1f), 0, z) });
        }

        return new GrassGrid { position = new Vector3(x, 0, z), radius = 1f, gridDataList = { data } };
    }

    /// <summary>An inactive object with a manager over the chunks (activate it to enable).</summary>
    public static GrassManager Manager(GrassData bounds, params GrassChunkData[] chunks)
    {
        var go = new SceneObject("GrassManager");
        go.SetActive(false);
        GrassManager m = go.AddComponent<GrassManager>();
        m.grassData = bounds;
        m.terrainSize = 120f;
        m.grassChunkDatas.AddRange(chunks);
        return m;
    }

    public void Frame() => Host.RunFrame();

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        TestSupport.StaticState.Reset();
    }
}
