using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Bench.Navigation;

/// <summary>The sample area as the client builds it: its bake from the physics colliders and a path across it.</summary>
[MemoryDiagnoser]
public class SampleAreaBenchmarks
{
    private HeadlessHost _host = null!;
    private NavMeshSurface _surface = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var root = new SceneObject("SampleScene");
        var ground = new SceneObject("Ground") { Layer = ZnEngine.Core.Layers.k_TerrainLayer };
        ground.Transform.SetParent(root.Transform);
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(24f, 6f);
        ground.AddComponent<MeshCollider>();
        SceneObject area = Client.Demo.SampleArea.Build(root);
        _surface = area.GetComponent<NavMeshSurface>()!;
        _surface.BuildNavMesh();
        LongPath();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public NavMeshData Bake() => _surface.BuildNavMesh();

    /// <summary>From the front left corner, round the inner wall and the crates, up the ramp onto the platform.</summary>
    [Benchmark]
    public int LongPath()
    {
        NavMesh.CalculatePath(new Vector3(-9, 0, -9), new Vector3(7, 0.8f, 4), NavMesh.AllAreas, _path);
        return _path.Corners.Count;
    }
}
