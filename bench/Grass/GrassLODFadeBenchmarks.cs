using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Rendering.Pipeline;

namespace Bench.Grass;

/// <summary>The fade step with 2,000 grids (two units each) changing from LOD 0 to LOD 1 at once.</summary>
/// <remarks>The fade time is set so long that no fade ends: every call writes 8,000 fade values into the batch arrays.</remarks>
[MemoryDiagnoser]
public class GrassLODFadeBenchmarks
{
    private const int k_Grids = 2000;

    private HeadlessHost _host = null!;
    private GrassManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 320, Height = 180 });
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData { Name = "Grass" });
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        camGo.AddComponent<Camera>();
        RenderSetting.s_Quality = RenderSetting.Quality.High;

        var root = new SceneObject("Tuft");
        var lods = new LOD[2];
        for (int l = 0; l < 2; l++)
        {
            var child = new SceneObject("Tuft" + l);
            child.Transform.SetParent(root.Transform);
            child.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(0.5f, 0.5f);
            MeshRenderer r = child.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Unlit/Color"));
            lods[l] = new LOD(0.1f, new Renderer[] { r });
        }

        root.AddComponent<LODGroup>().SetLODs(lods);
        root.SetActive(false);

        var chunk = new GrassChunkData { prototypeList = { root } };
        for (int i = 0; i < k_Grids; i++)
        {
            var data = new GrassGridData();
            var position = new Vector3(i % 50, 0, 5 + (i / 50));
            data.renderUnitList.Add(new GrassRenderUnit { matrix = Matrix4x4.CreateTranslation(position) });
            data.renderUnitList.Add(new GrassRenderUnit { matrix = Matrix4x4.CreateTranslation(position + new Vector3(0.3f, 0, 0)) });
            chunk.gridList.Add(new GrassGrid { position = position, radius = 0.5f, gridDataList = { data } });
        }

        var go = new SceneObject("GrassManager");
        go.SetActive(false);
        _manager = go.AddComponent<GrassManager>();
        _manager.grassData = new GrassData { minX = 0, maxX = 50, minZ = 5, maxZ = 45 };
        _manager.grassChunkDatas.Add(chunk);
        _manager.terrainSize = 120f;
        _manager.lodFadeTime = 1e9f;
        go.SetActive(true);
        _host.RunFrame();
        foreach (GrassGrid grid in chunk.gridList)
        {
            _manager.ProcessCullingGroupEventWithLODFade(new CullingGroupEvent(0, true, true, 1, 0), grid);
        }

        if (_manager.LODFadingGrids.Count != k_Grids)
        {
            throw new InvalidOperationException("the grids are not fading");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FadeStep()
    {
        _manager.UpdateLODFade(1f / 60f);
        return _manager.LODFadingGrids.Count;
    }
}
