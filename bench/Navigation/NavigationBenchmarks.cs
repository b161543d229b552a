using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Navigation;
using Platform.Scene;

namespace Bench.Navigation;

/// <summary>
/// A 40 × 40 walled yard with a maze of crates, baked from an analytic scene: the bake, a corner-to-corner path
/// query, and one frame of 50 walking agents.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private HeadlessHost _host = null!;
    private NavMeshData _data = null!;
    private readonly NavMeshPath _path = new();
    private readonly List<NavMeshAgent> _agents = new();
    private Random _random = null!;

    internal sealed class Yard : INavMeshBakeSource
    {
        private readonly List<(float X0, float Z0, float X1, float Z1)> _boxes = new();

        public Yard()
        {
            // Rows of crates with gaps, alternating sides, so long paths zig-zag.
            for (int row = 0; row < 6; row++)
            {
                float z = 5 + row * 6;
                float gap = row % 2 == 0 ? 34 : 6;
                for (float x = 2; x < 38; x += 2.5f)
                {
                    if (MathF.Abs(x - gap) > 2.5f)
                    {
                        _boxes.Add((x, z, x + 1.5f, z + 1.5f));
                    }
                }
            }
        }

        public bool SampleGround(float x, float z, float topY, out float y, out Vector3 normal, out int area)
        {
            y = 0;
            normal = Vector3.UnitY;
            area = 0;
            return x is > 0.5f and < 39.5f && z is > 0.5f and < 39.5f;
        }

        public bool IsBlocked(Vector3 foot, float radius, float height, float climb)
        {
            foreach ((float x0, float z0, float x1, float z1) in _boxes)
            {
                float dx = MathF.Max(0, MathF.Max(x0 - foot.X, foot.X - x1));
                float dz = MathF.Max(0, MathF.Max(z0 - foot.Z, foot.Z - z1));
                if (dx * dx + dz * dz < radius * radius)
                {
                    return true;
                }
            }

            return foot.X < 0.5f + radius || foot.X > 39.5f - radius || foot.Z < 0.5f + radius || foot.Z > 39.5f - radius;
        }
    }

    private static NavMeshData BakeYard() => NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 0.4f },
        new Vector3(0, -1, 0), new Vector3(40, 3, 40), new Yard());

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _data = BakeYard();
        NavMesh.AddNavMeshData(_data);
        _random = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Agent" + i);
            NavMesh.RandomPoint(new Vector3(20, 0, 20), 20, NavMesh.AllAreas, _random, out NavMeshHit hit);
            o.Transform.Position = hit.Position;
            NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
            agent.Radius = 0.4f;
            _agents.Add(agent);
        }

        // Warm up: paths, lists and the first frames' growth happen before measuring.
        LongPath();
        for (int i = 0; i < 60; i++)
        {
            AgentsFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public NavMeshData Bake() => BakeYard();

    [Benchmark]
    public int LongPath()
    {
        NavMesh.CalculatePath(new Vector3(1.5f, 0, 1.5f), new Vector3(38.5f, 0, 38.5f), NavMesh.AllAreas, _path);
        return _path.Corners.Count;
    }

    /// <summary>One frame of 50 agents; one of them picks a new wander target each frame.</summary>
    [Benchmark]
    public void AgentsFrame()
    {
        foreach (NavMeshAgent agent in _agents)
        {
            if (agent.HasArrived)
            {
                NavMesh.RandomPoint(agent.Transform.Position, 8, NavMesh.AllAreas, _random, out NavMeshHit hit);
                agent.SetDestination(hit.Position);
            }

            agent.Step(1f / 60f);
        }
    }
}
