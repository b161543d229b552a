/*
 * Checks path finding, point sampling, edge search, random points and mesh validation against
 * meshes small enough to work out by hand. Rects turns rectangles into mesh data, and LCorridor
 * and URoom combine them into an L and a U whose bends are known. Tests add such a mesh to the
 * static NavMesh, query it and compare with exact coordinates. Meshes accumulate until they are
 * removed, so a test that changes layout clears the old one first. The scope held by the test
 * object is closed in Dispose.
 */
using System.Numerics;
using Platform.Navigation;
using TestSupport;

namespace Platform.Tests.Navigation;

public sealed class NavMeshQueryTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();

    public void Dispose() => _state.Dispose();

    /// <summary>Axis-aligned rectangles on y = 0 (or a given height), one polygon each, with their own vertices.</summary>
    internal static NavMeshData Rects(params (float X0, float Z0, float X1, float Z1, int Area)[] rects)
    {
        var vertices = new List<Vector3>();
        var polys = new List<int[]>();
        var areas = new List<int>();
        foreach ((float x0, float z0, float x1, float z1, int area) in rects)
        {
            // Index of this rectangle's first vertex: the second rectangle uses 4, 5, 6 and 7.
            // Neighbours share no indices, so a path can cross from one to the next only if their
            // edges are matched by position.
            int b = vertices.Count;
            vertices.Add(new Vector3(x0, 0, z0));
            vertices.Add(new Vector3(x1, 0, z0));
            vertices.Add(new Vector3(x1, 0, z1));
            vertices.Add(new Vector3(x0, 0, z1));
            polys.Add(new[] { b, b + 1, b + 2, b + 3 });
            areas.Add(area);
        }

        return new NavMeshData(vertices, polys, areas);
    }

    // An L: a corridor along x, then one along z from its far end (meeting at a T-junction).
    private static NavMeshData LCorridor() => Rects((0, 0, 10, 2, 0), (8, 2, 10, 10, 0));

    // A U: two arms joined at the bottom; optionally a bridge across the top in area 3.
    private static NavMeshData URoom(bool bridge) => bridge
        ? Rects((0, 0, 2, 10, 0), (2, 0, 8, 2, 0), (8, 0, 10, 10, 0), (2, 8, 8, 10, 3))
        : Rects((0, 0, 2, 10, 0), (2, 0, 8, 2, 0), (8, 0, 10, 10, 0));

    private static Vector3 V(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The count is compared first, so the loop can index both lists. Corners include the start and
    /// the end.
    /// </summary>
    private static void AssertCorners(NavMeshPath path, params Vector3[] expected)
    {
        Assert.Equal(expected.Length, path.Corners.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], path.Corners[i]) < 1e-3f, $"corner {i}: {path.Corners[i]} != {expected[i]}");
        }
    }

    [Fact]
    public void Paths_BendAtTheInnerCornersOnly()
    {
        NavMesh.AddNavMeshData(LCorridor());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(V(1, 1), V(9, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The straight line from (1, 1) to (9, 9) would leave the L, so the path touches the inner
        // corner (8, 2) and nothing else between its ends.
        AssertCorners(path, V(1, 1), V(8, 2), V(9, 9));

        // Within one polygon the path is the straight segment; reversed it bends at the same corner.
        Assert.True(NavMesh.CalculatePath(V(1, 1), V(6, 1.5f), NavMesh.AllAreas, path));
        AssertCorners(path, V(1, 1), V(6, 1.5f));
        Assert.True(NavMesh.CalculatePath(V(9, 9), V(1, 1), NavMesh.AllAreas, path));
        AssertCorners(path, V(9, 9), V(8, 2), V(1, 1));

        // Without this the L would stay loaded alongside the U, and its floor could offer other
        // routes.
        NavMesh.RemoveAllNavMeshData();
        NavMesh.AddNavMeshData(URoom(bridge: false));
        Assert.True(NavMesh.CalculatePath(V(1, 9), V(9, 9), NavMesh.AllAreas, path));
        AssertCorners(path, V(1, 9), V(2, 2), V(8, 2), V(9, 9));
    }

    [Fact]
    public void AreaCostsAndMasks_SteerThePath()
    {
        NavMesh.AddNavMeshData(URoom(bridge: true));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(V(1, 9), V(9, 9), NavMesh.AllAreas, path));
        // The bridge spans z 8 to 10, so the line along z = 9 runs straight across it.
        AssertCorners(path, V(1, 9), V(9, 9));

        // Crossing now costs 2 + 6 × 10 = 62, while the way round the bottom is 7.07 + 6 + 7.07,
        // about 20.1, so the detour wins.
        NavMesh.SetAreaCost(3, 10);
        Assert.True(NavMesh.CalculatePath(V(1, 9), V(9, 9), NavMesh.AllAreas, path));
        AssertCorners(path, V(1, 9), V(2, 2), V(8, 2), V(9, 9));

        // The cost goes back to 1 first, so that the mask alone has to explain the second detour.
        // ~(1 << 3) allows each area but 3.
        NavMesh.SetAreaCost(3, 1);
        Assert.True(NavMesh.CalculatePath(V(1, 9), V(9, 9), ~(1 << 3), path));
        AssertCorners(path, V(1, 9), V(2, 2), V(8, 2), V(9, 9));

        Assert.Equal(2, NavMesh.GetAreaFromName("Jump"));
        Assert.Equal(2f, NavMesh.GetAreaCost(2));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Lava"));
        // A cost of 0.5 is refused, as is area index 32: areas are bits of an int mask, which has
        // room for 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.SetAreaCost(3, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => NavMesh.GetAreaCost(32));
    }

    [Fact]
    public void UnreachableEnd_GivesAPartialPathToTheNearestReachablePoint()
    {
        // The rectangles leave a gap from x = 10 to 12, so the second cannot be reached from the
        // first.
        NavMesh.AddNavMeshData(Rects((0, 0, 10, 2, 0), (12, 0, 14, 2, 0)));
        var path = new NavMeshPath();
        // A partial path still returns true; a caller must read Status to know whether the end was
        // reached.
        Assert.True(NavMesh.CalculatePath(V(1, 1), V(13, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        AssertCorners(path, V(1, 1), V(10, 1));

        // Off the mesh altogether: invalid, no corners.
        Assert.False(NavMesh.CalculatePath(V(1, 1), V(30, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // The path object still held two corners from the call before, so a failed query has to
        // clear them.
        Assert.Empty(path.Corners);
        // A start off the mesh fails just as an end off it does.
        Assert.False(NavMesh.CalculatePath(V(-5, 1), V(1, 1), NavMesh.AllAreas, path));
    }

    /// <summary>
    /// Rows give the query point, whether a hit is expected, and the x and z of that hit. Distance
    /// is measured in three dimensions: 9.9 above the floor is found, 10.1 is not. The last row is
    /// 6 up and 8 beyond the end of the L, exactly 10 away, so the limit is inclusive.
    /// </summary>
    [Theory]
    [InlineData(5f, 9.9f, 1f, true, 5f, 1f)]
    [InlineData(5f, 10.1f, 1f, false, 0f, 0f)]
    [InlineData(-9.9f, 0f, 1f, true, 0f, 1f)]
    [InlineData(20.1f, 0f, 5f, false, 0f, 0f)]
    [InlineData(19.9f, 0f, 5f, true, 10f, 5f)]
    [InlineData(10f, 6f, 18f, true, 10f, 10f)]
    public void SamplePosition_FindsTheNearestPointWithinTheDistance(float x, float y, float z, bool found, float ex, float ez)
    {
        NavMesh.AddNavMeshData(LCorridor());
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, 10f, NavMesh.AllAreas));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.True(Vector3.Distance(new Vector3(ex, 0, ez), hit.Position) < 1e-4f, hit.Position.ToString());
            Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 4);
            // The hit reports its area as a bit, so area 0 gives 1 << 0 = 1.
            Assert.Equal(1, hit.Mask);
        }

        // The point lies on the floor, but no polygon has area 4, so the mask leaves nothing to
        // find.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 1), out _, 10f, 1 << 4));
    }

    [Fact]
    public void ClosestEdge_IgnoresSharedEdgesAndFailsOffTheMesh()
    {
        NavMesh.AddNavMeshData(LCorridor());

        // Next to the shared stretch (8..10 on z = 2) the border lies elsewhere: the far wall at x = 10.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(9.6f, 0, 2.1f), out NavMeshHit hit, NavMesh.AllAreas));
        // The shared edge at z = 2 is only 0.1 away; counting it as a border would give 0.1
        // instead of 0.4.
        Assert.Equal(0.4f, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 2.1f), hit.Position) < 1e-4f);
        // The normal points from the wall back into the walkable side.
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);

        Assert.True(NavMesh.FindClosestEdge(new Vector3(5, 0, 0.5f), out hit, NavMesh.AllAreas));
        Assert.Equal(0.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1), hit.Normal);

        // The wall beside the T-junction's uncovered part of the long edge (0..8 on z = 2).
        Assert.True(NavMesh.FindClosestEdge(new Vector3(7, 0, 1.8f), out hit, NavMesh.AllAreas));
        Assert.Equal(0.2f, hit.Distance, 4);

        // (5, 5) lies in the open corner of the L, 3 from the nearest floor, and gets no answer.
        Assert.False(NavMesh.FindClosestEdge(new Vector3(5, 0, 5), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void RandomPoints_StayOnTheMeshWithinRange_AndRepeatForASeed()
    {
        NavMesh.AddNavMeshData(URoom(bridge: false));
        // Within 4 of this point lie parts of the left arm and of the strip joining the arms. The
        // right arm starts at x = 8, too far to be drawn.
        var center = V(1, 1);
        var a = new Random(7);
        var first = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            Assert.True(NavMesh.RandomPoint(center, 4f, NavMesh.AllAreas, a, out NavMeshHit hit));
            Assert.True(Vector3.Distance(center, hit.Position) <= 4f + 1e-4f);
            Assert.True(NavMesh.SamplePosition(hit.Position, out NavMeshHit on, 1e-3f, NavMesh.AllAreas));
            first.Add(hit.Position);
        }

        // Both arms near the start get points, not just the polygon under it.
        Assert.Contains(first, p => p.X > 2);
        Assert.Contains(first, p => p.Z > 2);

        // A second generator with the same seed has to reproduce the list exactly, so the results
        // may depend only on the arguments and the generator passed in.
        var b = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            NavMesh.RandomPoint(center, 4f, NavMesh.AllAreas, b, out NavMeshHit hit);
            Assert.Equal(first[i], hit.Position);
        }

        // A centre far off the mesh yields no point.
        Assert.False(NavMesh.RandomPoint(V(50, 50), 4f, NavMesh.AllAreas, b, out _));
    }

    private static readonly int[][] s_Segment = { new[] { 0, 1 } };
    private static readonly int[][] s_MissingVertex = { new[] { 0, 1, 5 } };
    private static readonly int[][] s_Triangle = { new[] { 0, 1, 2 } };
    private static readonly int[] s_BadArea = { 40 };
    /// <summary>
    /// Two squares side by side, 0..2 and 2..4 along x, sharing vertices 2 and 3. Both are listed
    /// in the opposite turning direction to the one Rects uses.
    /// </summary>
    private static readonly Vector3[] s_TwoSquares = { V(0, 0), V(0, 2), V(2, 2), V(2, 0), V(4, 2), V(4, 0) };
    private static readonly int[][] s_ClockwiseSquares = { new[] { 0, 1, 2, 3 }, new[] { 3, 2, 4, 5 } };

    [Fact]
    public void BadMeshes_AreRefusedWithTheReason()
    {
        Vector3[] v = { V(0, 0), V(1, 0), V(1, 1) };
        // Only part of the message is compared, but it includes the offending vertex or area
        // number where there is one.
        Assert.Contains("fewer than 3", Assert.Throws<ArgumentException>(() => new NavMeshData(v, s_Segment)).Message);
        Assert.Contains("vertex 5", Assert.Throws<ArgumentException>(() => new NavMeshData(v, s_MissingVertex)).Message);
        Assert.Contains("area 40", Assert.Throws<ArgumentException>(() => new NavMeshData(v, s_Triangle, s_BadArea)).Message);

        // Clockwise polygons are turned round, so either winding links and paths alike.
        var cw = new NavMeshData(s_TwoSquares, s_ClockwiseSquares);
        // The squares share the single edge at x = 2, which counts as 2 links.
        Assert.Equal(2, cw.LinkCount);
    }
}
