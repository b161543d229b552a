using System.Numerics;
using Client.Demo;
using Platform.Hosting;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using TestSupport;

namespace Client.Tests;

/// <summary>The sample area's bake from its colliders: walkable ground, cut-out obstacles, and the ramp onto the platform.</summary>
public sealed class SampleAreaTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();
    private readonly HeadlessHost _host = new();
    private readonly NavMeshSurface _surface;

    public SampleAreaTests()
    {
        _host.Start();
        var root = new SceneObject("SampleScene");
        var ground = new SceneObject("Ground") { Layer = ZnEngine.Core.Layers.k_TerrainLayer };
        ground.Transform.SetParent(root.Transform);
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(24f, 6f);
        ground.AddComponent<MeshCollider>();
        _surface = SampleArea.Build(root).GetComponent<NavMeshSurface>()!;
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void TheAreaBakesAtStart_AroundTheCrates_AndUpTheRamp()
    {
        Assert.NotNull(_surface.NavMeshData);
        Assert.False(NavMesh.SamplePosition(new Vector3(4.2f, 0, -3.6f), out _, 0.4f, NavMesh.AllAreas), "a crate is cut out");
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 9.5f), out _, 0.5f, NavMesh.AllAreas), "the north wall is cut out");

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-9, 0, -9), new Vector3(7, 0.8f, 4), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(0.8f, path.Corners[^1].Y, 2);

        // The platform's sides are cliffs: the way up crosses z = 2 (the ramp's top) over the ramp.
        bool crossed = false;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            Vector3 a = path.Corners[i - 1], b = path.Corners[i];
            if ((a.Z - 2) * (b.Z - 2) <= 0 && a.Z != b.Z)
            {
                float x = a.X + ((b.X - a.X) * (2 - a.Z) / (b.Z - a.Z));
                Assert.InRange(x, 5.9f, 8.1f);
                crossed = true;
            }
        }

        Assert.True(crossed);
        Assert.True(_surface.NavMeshData!.ContentEquals(_surface.BuildNavMesh()), "bakes repeat");
    }
}
