using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;

namespace Bench.Effects;

/// <summary>
/// Meshes rebuilt every frame in steady state: a six-sided tube trail of 200 points at smoothness 3 built and queued
/// for two cameras, and a 512-point ribbon; and a bend-and-twist chain on a 10,000-vertex mesh, with caching and
/// unchanged parameters against recomputing every frame.
/// </summary>
[MemoryDiagnoser]
public class TrailBenchmarks
{
    private HeadlessHost _host = null!;
    private Camera _first = null!;
    private Camera _second = null!;
    private EffectJixTrail _tube = null!;
    private EffectBaseTrail _ribbon = null!;
    private MeshModifyMgr _cached = null!;
    private MeshModifyMgr _recomputed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _first = AddCamera("First", new Vector3(0, 5, -20));
        _second = AddCamera("Second", new Vector3(10, 5, -20));
        var material = new Material(Shader.Find("Unlit/Color"));

        var tubeGo = new SceneObject("Tube");
        tubeGo.SetActive(false);
        _tube = tubeGo.AddComponent<EffectJixTrail>();
        _tube.sectionNum = EffectJixTrail.SectionNum.Six;
        _tube.smoothness = 3;
        _tube.alignment = EffectJixTrail.TrailAlignment.Velocity;
        _tube.materials = [material];
        tubeGo.SetActive(true);
        _tube.emit = false;
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3(MathF.Cos(i * 0.1f) * 5f, MathF.Sin(i * 0.05f), i * 0.1f);
            _tube.m_PointsList.Add(new EffectJixTrail.TrailPoint(p, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, 1000f));
        }

        // The chains run their first frame here, before the trails are filled (a frame restarts the ribbon).
        _cached = Chain(caching: true);
        _recomputed = Chain(caching: false);
        _ribbon = new SceneObject("Ribbon").AddComponent<EffectBaseTrail>();
        _ribbon.m_Material = material;
        TrailMesh mesh = _ribbon.m_TrailMesh;
        for (int i = 0; i < 512; i++)
        {
            _ribbon.Transform.Position = new Vector3(MathF.Cos(i * 0.05f) * 5f, 0, MathF.Sin(i * 0.05f) * 5f);
            mesh.AddPoint(_ribbon.Transform, TrailFaceType.Up);
        }

        for (int i = 0; i < 3; i++)
        {
            TubeTwoCameras();
            Ribbon512();
            ChainCached();
            ChainRecomputed();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int TubeTwoCameras()
    {
        _tube.UpdateTrailMesh(_first);
        int n = _tube.m_Mesh!.VertexCount;
        _tube.UpdateTrailMesh(_second);
        Graphics.EndFrame();
        return n + _tube.m_Mesh.VertexCount;
    }

    [Benchmark]
    public int Ribbon512()
    {
        TrailMesh mesh = _ribbon.m_TrailMesh;
        mesh.UpdatePoint(false, 1f / 60f, 1000f);
        mesh.UpdateMesh(1000f, 0f, true, _ribbon.m_ColorCure, true, _ribbon.m_SizeCure);
        mesh.DrawMesh(_ribbon.m_Material, 0);
        Graphics.EndFrame();
        return mesh.m_Mesh!.VertexCount;
    }

    [Benchmark]
    public int ChainCached()
    {
        _cached.UpdateModifyEffect();
        return _cached.m_ModifyData.vertexs.Length;
    }

    [Benchmark(Baseline = true)]
    public int ChainRecomputed()
    {
        _recomputed.UpdateModifyEffect();
        return _recomputed.m_ModifyData.vertexs.Length;
    }

    private static Camera AddCamera(string name, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.LookAt(Vector3.Zero);
        return go.AddComponent<Camera>();
    }

    /// <summary>A 100 x 100 grid with a bend and a twist, set up as at its first frame.</summary>
    private MeshModifyMgr Chain(bool caching)
    {
        var vertices = new Vector3[10_000];
        var triangles = new List<int>();
        for (int z = 0; z < 100; z++)
        {
            for (int x = 0; x < 100; x++)
            {
                vertices[(z * 100) + x] = new Vector3((x - 50) * 0.05f, 0f, (z - 50) * 0.05f);
                if (x < 99 && z < 99)
                {
                    int a = (z * 100) + x;
                    triangles.AddRange([a, a + 100, a + 1, a + 1, a + 100, a + 101]);
                }
            }
        }

        var go = new SceneObject(caching ? "Cached" : "Recomputed");
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = vertices, Triangles = triangles.ToArray() };
        MeshModifyBend bend = go.AddComponent<MeshModifyBend>();
        bend.angle = 60f;
        bend.axis = Axis.x;
        MeshModifyTwist twist = go.AddComponent<MeshModifyTwist>();
        twist.angle = 45f;
        twist.axis = Axis.x;
        MeshModifyMgr mgr = go.AddComponent<MeshModifyMgr>();
        mgr.useBeterMod = caching;
        _host.RunFrame();
        return mgr;
    }
}
