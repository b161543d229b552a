/*
 * Walks navigation agents over small flat meshes, calling Step by hand with a fixed time step, and
 * checks spacing, arrival, stopping and resuming. A test first adds mesh data built by the
 * rectangle helper of the query tests, then creates its agents, sets destinations and runs a
 * bounded frame loop. The mesh lives in static state, so a scope opened with the test object is
 * closed again in Dispose. The agents' scene objects are collected in a list as they are made and
 * destroyed there before that scope ends.
 */
using System.Numerics;
using Platform.Navigation;
using Platform.Scene;
using TestSupport;

namespace Platform.Tests.Navigation;

public sealed class NavMeshAgentTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly IDisposable _state = StaticState.Scope();
    private readonly List<SceneObject> _objects = new();

    public void Dispose()
    {
        foreach (SceneObject o in _objects)
        {
            SceneObject.DestroyImmediate(o);
        }

        _state.Dispose();
    }

    /// <summary>
    /// The object is recorded before anything else is done with it, so Dispose destroys it even if
    /// a later line throws. Its position is set before the component is added.
    /// </summary>
    private NavMeshAgent Agent(float x, float z, float radius = 0.5f)
    {
        var o = new SceneObject("Agent" + _objects.Count);
        _objects.Add(o);
        o.Transform.Position = new Vector3(x, 0, z);
        NavMeshAgent agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = radius;
        return agent;
    }

    /// <summary>
    /// Height is dropped, so this is the distance between centres on the ground. Two agents overlap
    /// when it falls below the sum of their radii.
    /// </summary>
    private static float Gap(NavMeshAgent a, NavMeshAgent b)
    {
        Vector3 d = a.Transform.Position - b.Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void TwoAgentsCrossingInACorridor_NeverOverlapAndBothArrive()
    {
        NavMesh.AddNavMeshData(NavMeshQueryTests.Rects((0, 0, 20, 3, 0)));
        NavMeshAgent a = Agent(1, 1.5f);
        NavMeshAgent b = Agent(19, 1.5f);
        Assert.True(a.SetDestination(new Vector3(19, 0, 1.5f)));
        Assert.True(b.SetDestination(new Vector3(1, 0, 1.5f)));
        float closest = float.MaxValue;
        // 600 steps of 1/30 s allow 20 seconds, and the loop ends early once both have arrived.
        for (int frame = 0; frame < 600 && !(a.HasArrived && b.HasArrived); frame++)
        {
            a.Step(Dt);
            b.Step(Dt);
            closest = MathF.Min(closest, Gap(a, b));
            foreach (NavMeshAgent agent in new[] { a, b })
            {
                Vector3 p = agent.Transform.Position;
                Assert.InRange(p.Z, -1e-4f, 3 + 1e-4f);
            }
        }

        // Both radii are 0.5, so centres 1 apart are just touching. The corridor is 3 wide, which
        // leaves room to pass side by side.
        Assert.True(closest >= 1f - 1e-4f, $"closest {closest}");
        Assert.True(a.HasArrived && b.HasArrived, $"{a.Transform.Position} {b.Transform.Position}");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(19, 0, 1.5f)) < 0.1f);
    }

    [Fact]
    public void ADozenAgentsThroughOnePoint_KeepApart()
    {
        NavMesh.AddNavMeshData(NavMeshQueryTests.Rects((-12, -12, 12, 12, 0)));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 12; i++)
        {
            // Steps of 30 degrees on a circle of radius 8, so neighbours start about 4.1 apart.
            float angle = i * MathF.PI * 2 / 12;
            NavMeshAgent agent = Agent(MathF.Sin(angle) * 8, MathF.Cos(angle) * 8, 0.4f);
            agents.Add(agent);
        }

        for (int i = 0; i < 12; i++)
        {
            Vector3 p = agents[i].Transform.Position;
            // Negating the start gives the opposite point of the circle, so the straight routes
            // all cross at the origin.
            Assert.True(agents[i].SetDestination(new Vector3(-p.X, 0, -p.Z)));
        }

        for (int frame = 0; frame < 900; frame++)
        {
            foreach (NavMeshAgent agent in agents)
            {
                agent.Step(Dt);
            }

            for (int i = 0; i < agents.Count; i++)
            {
                for (int j = i + 1; j < agents.Count; j++)
                {
                    // Two radii of 0.4 make 0.8. Checking the pairs after each frame catches a
                    // brief overlap that the final positions would not show.
                    Assert.True(Gap(agents[i], agents[j]) >= 0.8f - 1e-4f, $"frame {frame}: {i} and {j} overlap");
                }
            }
        }

        // Two of the twelve may still be short of their goal; keeping apart is the strict rule
        // here, arriving is not.
        Assert.True(agents.Count(a => a.HasArrived) >= 10, string.Join(" ", agents.Select(a => a.RemainingDistance)));
    }

    [Fact]
    public void FollowsThePath_StopsShortAndResumes()
    {
        NavMesh.AddNavMeshData(NavMeshQueryTests.Rects((0, 0, 10, 2, 0), (8, 2, 10, 10, 0)));
        NavMeshAgent a = Agent(1, 1);
        a.Speed = 4;
        a.StoppingDistance = 1;
        Assert.True(a.SetDestination(new Vector3(9, 0, 9)));
        float total = a.RemainingDistance;
        // The inner corner (8, 2) splits the way into two legs of √50, about 7.07 each, so roughly
        // 14.14 remains at the start.
        Assert.Equal(Vector3.Distance(new(1, 0, 1), new(8, 0, 2)) + Vector3.Distance(new(8, 0, 2), new(9, 0, 9)), total, 3);

        for (int i = 0; i < 15; i++)
        {
            a.Step(Dt);
        }

        Assert.True(a.RemainingDistance < total);
        a.Stop();
        Vector3 held = a.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            a.Step(Dt);
        }

        // At Speed 4 the bound of 1.1 holds only if braking is stronger than about 16 / 2.2 = 7.3.
        // After that second of braking, one more step must not move the agent at all.
        Assert.True(Vector3.Distance(held, a.Transform.Position) < 1.1f, "stopping brakes within v² / 2a");
        held = a.Transform.Position;
        a.Step(Dt);
        Assert.Equal(held, a.Transform.Position);

        a.Resume();
        for (int i = 0; i < 300; i++)
        {
            a.Step(Dt);
            Assert.True(NavMesh.SamplePosition(a.Transform.Position, out _, 1e-3f, NavMesh.AllAreas), "stays on the mesh");
        }

        // StoppingDistance is 1, so the agent halts about that far from the goal and still counts
        // as arrived.
        Assert.InRange(a.RemainingDistance, 0.85f, 1.05f);
        Assert.True(a.HasArrived);

        // Facing follows the walk: the last leg runs towards +z.
        float yaw = a.Transform.EulerAngles.Y;
        // The last leg goes 1 along x and 7 along z, a yaw of about 8 degrees. Two ranges are
        // needed because angles just below zero may read as just below 360.
        Assert.True(yaw < 20 || yaw > 340, $"yaw {yaw}");

        Assert.False(a.SetDestination(new Vector3(40, 0, 40)));
        Assert.False(a.HasPath);
    }
}
