/*
 * Bakes a navigation mesh from an analytic scene instead of colliders, then checks its shape, the
 * paths over it and that baking is repeatable. The builder asks PlaneWithBox for ground and
 * obstruction at its sample points, and BoxDistance serves both that source and the assertions, so
 * both measure the obstacle alike. Baked data must be added to the static NavMesh before it can be
 * queried, and the scope closed in Dispose surrounds that state.
 */
using System.Numerics;
using Platform.Navigation;
using TestSupport;

namespace Platform.Tests.Navigation;

public sealed class NavMeshBakeTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();

    public void Dispose() => _state.Dispose();

    /// <summary>A flat floor at y = 0 over 0..20, a box obstacle over 8..12 × 8..12 and a 60° slope beyond x = 18.</summary>
    private sealed class PlaneWithBox : INavMeshBakeSource
    {
        /// <summary>
        /// The slope's unit normal is (-sin 60°, cos 60°, 0) and its height grows by tan 60° per
        /// unit, so x = 19 gives y = 1.73. Outside 0..20 the result is false, which means no ground
        /// there.
        /// </summary>
        public bool SampleGround(float x, float z, float topY, out float y, out Vector3 normal, out int area)
        {
            area = 0;
            y = 0;
            normal = Vector3.UnitY;
            if (x > 18)
            {
                float s = MathF.Sin(MathF.PI / 3);
                normal = new Vector3(-s, 0.5f, 0);
                y = (x - 18) * MathF.Tan(MathF.PI / 3);
            }

            return x is >= 0 and <= 20 && z is >= 0 and <= 20;
        }

        /// <summary>
        /// Only foot and radius count, so the box blocks at any height. The comparison is strict: a
        /// foot exactly one radius away is free.
        /// </summary>
        public bool IsBlocked(Vector3 foot, float radius, float height, float climb) => BoxDistance(foot) < radius;
    }

    /// <summary>
    /// Horizontal distance to the square 8..12, and zero inside it. For (7, 0, 5), dx is 1 and dz
    /// is 3, which gives 3.16.
    /// </summary>
    private static float BoxDistance(Vector3 p)
    {
        float dx = MathF.Max(0, MathF.Max(8 - p.X, p.X - 12));
        float dz = MathF.Max(0, MathF.Max(8 - p.Z, p.Z - 12));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The slope reaches y = 3.46 at x = 20, so it lies within the vertical bounds of -1 to 5.
    /// </summary>
    private static NavMeshData Bake() => NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 0.5f, CellSize = 0.25f },
        new Vector3(0, -1, 0), new Vector3(20, 5, 20), new PlaneWithBox());

    [Fact]
    public void APlaneWithABox_GivesAPathAroundItAtTheRadius()
    {
        NavMeshData data = Bake();
        NavMesh.AddNavMeshData(data);

        // The obstacle and its margin are cut out; the steep strip is not walkable.
        Assert.False(NavMesh.SamplePosition(new Vector3(10, 0, 10), out _, 1f, NavMesh.AllAreas));
        // From the box's centre the nearest free ground is 2 + 0.5 = 2.5 away, which a search of 1
        // misses and one of 3 reaches. The upper limit of 0.95 leaves room for the cell size.
        Assert.True(NavMesh.SamplePosition(new Vector3(10, 0, 10), out NavMeshHit near, 3f, NavMesh.AllAreas));
        Assert.InRange(BoxDistance(near.Position), 0.5f, 0.95f);
        Assert.False(NavMesh.SamplePosition(new Vector3(19, 1.7f, 10), out _, 0.5f, NavMesh.AllAreas));

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 10), new Vector3(16, 0, 10.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.Corners.Count >= 3, "the path bends round the box");
        for (int i = 1; i < path.Corners.Count; i++)
        {
            // Points are tested along the segments as well as at the corners, since a segment
            // could cut the margin between two valid corners.
            for (float t = 0; t <= 1; t += 0.02f)
            {
                float d = BoxDistance(Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t));
                Assert.True(d >= 0.5f - 1e-3f, $"segment {i} passes {d} from the box");
            }
        }

        // Pulled tight: not much longer than the way round the box's margin.
        Assert.InRange(path.Length, 14.5f, 16.5f);
    }

    [Fact]
    public void TwoBakesOfOneScene_AreEqual()
    {
        NavMeshData a = Bake();
        NavMeshData b = Bake();
        Assert.True(a.ContentEquals(b));
        Assert.InRange(a.PolygonCount, 4, 200);
        // A radius of 0.6 widens the margin, so this bake must differ; it shows that the
        // comparison can also fail.
        Assert.False(a.ContentEquals(NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 0.6f, CellSize = 0.25f },
            new Vector3(0, -1, 0), new Vector3(20, 5, 20), new PlaneWithBox())));
    }
}
