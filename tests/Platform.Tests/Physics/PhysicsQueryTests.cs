/*
 * Checks the physics queries (ray, sphere and capsule casts, and overlaps) against distances,
 * points and normals worked out by hand, and against two independent computations. Make and
 * MakeKind place colliders in the running headless host, and the tests query them at once, without
 * stepping a frame. Most expected values follow from the default shapes: a box of side 1, a sphere
 * of radius 0.5, a capsule of radius 0.5 and height 2. The last test compares the broad phase with
 * a full scan by turning both answers into text. Console quietness and some query switches are
 * static, so they are put back after use.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    /// <summary>
    /// Allowed distance between vectors; scalar distances are mostly compared to three decimals
    /// instead.
    /// </summary>
    private const float Tol = 2e-3f;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Quiet is set before the host starts, so it covers the start as well, and Dispose lifts it
    /// only after the host is gone.
    /// </summary>
    public PhysicsQueryTests()
    {
        EngineConsole.Quiet = true;
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineConsole.Quiet = false;
    }

    /// <summary>
    /// The transform is complete before the collider is added. A null rotation means identity and a
    /// null scale means one.
    /// </summary>
    private static T Make<T>(Vector3 position, int layer = 0, Quaternion? rotation = null, Vector3? scale = null) where T : Collider, new()
    {
        var go = new SceneObject(typeof(T).Name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go.AddComponent<T>();
    }

    private static void AssertVec(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each distance is the gap from the origin to the surface. From y = 5 the box's top at 0.5 is
    /// 4.5 away and the capsule's top at 1 is 4 away; the terrain's surface at 1 is 8 below y = 9.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> RayCases => new()
    {
        // kind, origin, direction, distance, point, normal
        { "box", new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f, new Vector3(0, 0.5f, 0), Vector3.UnitY },
        { "box", new Vector3(-5, 0.2f, 0.1f), Vector3.UnitX, 4.5f, new Vector3(-0.5f, 0.2f, 0.1f), -Vector3.UnitX },
        { "sphere", new Vector3(0, 0, -5), Vector3.UnitZ, 4.5f, new Vector3(0, 0, -0.5f), -Vector3.UnitZ },
        { "capsule", new Vector3(5, 0.3f, 0), -Vector3.UnitX, 4.5f, new Vector3(0.5f, 0.3f, 0), Vector3.UnitX },
        { "capsule", new Vector3(0, 5, 0), -Vector3.UnitY, 4f, new Vector3(0, 1f, 0), Vector3.UnitY },
        { "mesh", new Vector3(1, 3, 2), -Vector3.UnitY, 3f, new Vector3(1, 0, 2), Vector3.UnitY },
        { "terrain", new Vector3(2.5f, 9, 2.5f), -Vector3.UnitY, 8f, new Vector3(2.5f, 1f, 2.5f), Vector3.UnitY },
    };

    private static Collider MakeKind(string kind)
    {
        switch (kind)
        {
            case "box":
                return Make<BoxCollider>(Vector3.Zero);
            case "sphere":
                return Make<SphereCollider>(Vector3.Zero);
            case "capsule":
                return Make<CapsuleCollider>(Vector3.Zero);
            case "mesh":
                var go = new SceneObject("Ground");
                // The filter gets its mesh before the MeshCollider is added to the same object.
                go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(10);
                return go.AddComponent<MeshCollider>();
            default:
                TerrainCollider t = Make<TerrainCollider>(Vector3.Zero);
                // Resolution 2 means a 2 × 2 grid, hence four heights. They are fractions of
                // Size.Y, so 0.5 of 2 puts the flat surface at y = 1.
                t.Resolution = 2;
                t.Size = new Vector3(10, 2, 10);
                t.Heights = new[] { 0.5f, 0.5f, 0.5f, 0.5f };
                return t;
        }
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_EachKind_ExactDistancePointNormal(string kind, Vector3 origin, Vector3 dir, float distance, Vector3 point, Vector3 normal)
    {
        Collider c = MakeKind(kind);

        Assert.True(Platform.Physics.Physics.Raycast(origin, dir, out RaycastHit hit));

        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        AssertVec(point, hit.Point);
        AssertVec(normal, hit.Normal);
        // The same ray cut 0.01 short of the surface must find nothing, which shows that the
        // maximum distance is respected.
        Assert.False(Platform.Physics.Physics.Raycast(origin, dir, distance - 0.01f), "a bounded ray stops short");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Raycast_FromInsideASolid_MissesIt(string kind)
    {
        // The origin is 0.1 above the centre, inside all three shapes. Leaving through the far
        // side is not a hit, for the single ray or for RaycastAll.
        MakeKind(kind);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 0.1f, 0), Vector3.UnitX));
        Assert.Empty(Platform.Physics.Physics.RaycastAll(new Vector3(0, 0.1f, 0), -Vector3.UnitY));
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("terrain")]
    public void Raycast_SurfacesAreHitFromAboveOnly(string kind)
    {
        MakeKind(kind);
        // Mesh and terrain are one-sided: an upward ray or sphere from y = -3 passes through,
        // while the same sphere dropped from above is stopped.
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(2, -3, 2), Vector3.UnitY));
        Assert.False(Platform.Physics.Physics.SphereCast(new Vector3(2, -3, 2), 0.3f, Vector3.UnitY, out _));
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(2, 5, 2), 0.3f, -Vector3.UnitY, out _));
    }

    [Fact]
    public void Casts_SeeRotationAndScaleAtQueryTime()
    {
        BoxCollider box = Make<BoxCollider>(new Vector3(0, 0, 10), rotation: MathQ.Euler(0, 45, 0), scale: new Vector3(2, 1, 2));
        float half = MathF.Sqrt(2); // a 2x2 square turned 45 degrees reaches sqrt(2) along z

        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0.2f, 0, 0), Vector3.UnitZ, out RaycastHit hit));
        // At x = 0 the turned corner is at 10 - 1.414 = 8.586. The faces recede at 45 degrees, so
        // 0.2 to the side adds 0.2, giving 8.786.
        Assert.Equal(10 - half + 0.2f, hit.Distance, 3);
        Assert.Equal(0.7071f, MathF.Abs(hit.Normal.X), 3);
        Assert.Equal(-0.7071f, hit.Normal.Z, 3);

        // Nothing runs between the change and the next cast, so the query itself has to notice the
        // new transform.
        box.Transform.Position = new Vector3(0, 0, 20);
        box.Transform.Rotation = Quaternion.Identity;
        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The z scale is 2, so the near face is 1 in front of the centre: 20 - 1 = 19. With scale
        // 4 below, it is 20 - 2 = 18.
        Assert.Equal(19f, hit.Distance, 3);

        box.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(18f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_AgainstFaceEdgeAndSphere_IsExact()
    {
        Make<BoxCollider>(Vector3.Zero);
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out RaycastHit face));
        // A cast's distance is how far the sphere's centre travels: 5 less half the box and the
        // radius, 5 - 0.5 - 0.5 = 4.
        Assert.Equal(4f, face.Distance, 3);
        AssertVec(new Vector3(0, 0.5f, 0), face.Point);
        AssertVec(Vector3.UnitY, face.Normal);

        // Passing beside the box, the sphere touches its vertical edge at (0.5, y, 0.5).
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(-5, 0, 0.5f + 0.3f), 0.5f, Vector3.UnitX, out RaycastHit edge));
        // The centre passes 0.3 beside the edge with radius 0.5, so at contact it is still √(0.25
        // - 0.09) = 0.4 short of it. The distance is 5 - 0.5 - 0.4 = 4.1.
        float dx = MathF.Sqrt((0.5f * 0.5f) - (0.3f * 0.3f));
        Assert.Equal(5 - 0.5f - dx, edge.Distance, 3);
        AssertVec(new Vector3(-0.5f, 0, 0.5f), edge.Point);

        SphereCollider s = Make<SphereCollider>(new Vector3(10, 0, 0));
        s.Radius = 1;
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(10, 10, 0), 0.5f, -Vector3.UnitY, out RaycastHit top));
        // Start height less both radii: 10 - 1 - 0.5 = 8.5.
        Assert.Equal(8.5f, top.Distance, 3);
        AssertVec(new Vector3(10, 1, 0), top.Point);
    }

    [Fact]
    public void CapsuleCast_SideOnAgainstSphereBoxAndCapsule_IsExact()
    {
        SphereCollider s = Make<SphereCollider>(new Vector3(0, 0, 0));
        s.Radius = 1;
        // A horizontal capsule along x dropping onto the sphere touches it with the middle of its side.
        Assert.True(Platform.Physics.Physics.CapsuleCast(new Vector3(-2, 5, 0), new Vector3(2, 5, 0), 0.5f, -Vector3.UnitY, out RaycastHit hit));
        // The sphere's top is at 1 and the capsule's side hangs 0.5 below its axis, so it falls 5
        // - 1 - 0.5 = 3.5.
        Assert.Equal(3.5f, hit.Distance, 3);
        AssertVec(new Vector3(0, 1, 0), hit.Point);
        AssertVec(Vector3.UnitY, hit.Normal);

        // Targets stand 20 apart along x, so a cast meets only the one meant for it.
        Make<BoxCollider>(new Vector3(20, 0, 0), rotation: MathQ.Euler(0, 0, 45));
        // The box's top edge, turned 45 degrees about z, sits at y = sqrt(0.5) along the z axis.
        Assert.True(Platform.Physics.Physics.CapsuleCast(new Vector3(20, 5, -3), new Vector3(20, 5, 3), 0.25f, -Vector3.UnitY, out hit));
        // The capsule lies parallel to the edge and falls 5 - 0.707 - 0.25, about 4.04.
        Assert.Equal(5 - MathF.Sqrt(0.5f) - 0.25f, hit.Distance, 3);

        CapsuleCollider c = Make<CapsuleCollider>(new Vector3(40, 0, 0));
        // With Direction 2 the capsule lies flat: its top is at its radius, 0.5, not at half its
        // height, 2. The fall is therefore 5 - 0.5 - 0.5 = 4.
        c.Direction = 2;
        c.Radius = 0.5f;
        c.Height = 4;
        Assert.True(Platform.Physics.Physics.CapsuleCast(new Vector3(38, 5, 0), new Vector3(42, 5, 0), 0.5f, -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        AssertVec(new Vector3(40, 0.5f, 0), hit.Point);
    }

    [Fact]
    public void Casts_IgnoreCollidersOverlappedAtTheStart()
    {
        Make<BoxCollider>(new Vector3(0, 0, 0));
        Make<BoxCollider>(new Vector3(0, -5, 0));

        // The sphere's lowest point is 0.3, already inside the first box, whose top is at 0.5.
        // That box is passed over and the hit is on the second one, with its top at -4.5.
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(0, 0.8f, 0), 0.5f, -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(-4.5f, hit.Point.Y, 3);

        // Touching is not overlapping: a sphere resting on the top face hits it at once.
        Assert.True(Platform.Physics.Physics.SphereCast(new Vector3(0, 1f, 0), 0.5f, -Vector3.UnitY, out hit));
        Assert.Equal(0f, hit.Distance, 3);
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Queries_FilterByLayerMaskTriggerAndEnabled()
    {
        BoxCollider near = Make<BoxCollider>(new Vector3(0, 0, 5), layer: 8);
        BoxCollider far = Make<BoxCollider>(new Vector3(0, 0, 10), layer: 9);
        Vector3 o = Vector3.Zero, d = Vector3.UnitZ;

        // A mask of -1 has all bits set, so layers do not filter and the nearer box wins.
        Assert.Same(near, Hit(o, d, -1));
        Assert.Same(far, Hit(o, d, 1 << 9));
        Assert.Null(Hit(o, d, 1 << 3));

        near.IsTrigger = true;
        Assert.Same(near, Hit(o, d, -1));
        // Ignore skips the trigger for this call. Without an argument the global switch decides,
        // and Collide overrides the switch when it is off.
        Assert.Same(far, Hit(o, d, -1, QueryTriggerInteraction.Ignore));
        Platform.Physics.Physics.QueriesHitTriggers = false;
        Assert.Same(far, Hit(o, d, -1));
        Assert.Same(near, Hit(o, d, -1, QueryTriggerInteraction.Collide));
        // The switch is static, so it is turned back on before the later checks and tests.
        Platform.Physics.Physics.QueriesHitTriggers = true;

        // Two ways of hiding a collider are checked together: a disabled component and an inactive
        // object. Enabling the far box again brings it straight back, and destroying its object
        // removes it for good.
        far.Enabled = false;
        near.SceneObject.SetActive(false);
        Assert.Null(Hit(o, d, -1));
        far.Enabled = true;
        Assert.Same(far, Hit(o, d, -1));
        SceneObject.DestroyImmediate(far.SceneObject);
        Assert.Null(Hit(o, d, -1));
    }

    /// <summary>
    /// Reduces a ray without a distance limit to the collider it meets, or null on a miss, so the
    /// filter test can compare identities.
    /// </summary>
    private static Collider? Hit(Vector3 o, Vector3 d, int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
        Platform.Physics.Physics.Raycast(o, d, out RaycastHit h, float.PositiveInfinity, mask, q) ? h.Collider : null;

    [Fact]
    public void Overlaps_SphereBoxAndCapsule_AgainstEveryKind()
    {
        BoxCollider box = Make<BoxCollider>(new Vector3(0, 0, 0), rotation: MathQ.Euler(0, 45, 0));
        SphereCollider sphere = Make<SphereCollider>(new Vector3(5, 0, 0));
        CapsuleCollider capsule = Make<CapsuleCollider>(new Vector3(10, 0, 0));
        var ground = (MeshCollider)MakeKind("mesh");
        // The ground is lowered to y = -3, out of reach of the queries aimed at the other shapes.
        ground.Transform.Position = new Vector3(0, -3, 0);

        // Turned 45 degrees, the box reaches 0.707 along x, and the query sphere starts at 0.65,
        // so they overlap. Unturned, it would end at 0.5 and miss.
        Assert.Equal(new Collider[] { box }, Platform.Physics.Physics.OverlapSphere(new Vector3(0.9f, 0, 0), 0.25f));
        Assert.Empty(Platform.Physics.Physics.OverlapSphere(new Vector3(0.9f, 0, 0.9f), 0.25f));
        Assert.Equal(new Collider[] { sphere }, Platform.Physics.Physics.OverlapBox(new Vector3(5, 0.9f, 0), new Vector3(0.5f), Quaternion.Identity));
        // The collider's core segment ends at y = 0.5, so the cores are √(0.5² + 0.4²) = 0.64
        // apart, under the radii's sum of 0.95. In the next case they are √(0.9² + 1.2²) = 1.5
        // apart, over 0.8.
        Assert.Equal(new Collider[] { capsule }, Platform.Physics.Physics.OverlapCapsule(new Vector3(10.5f, 0.9f, -1), new Vector3(10.5f, 0.9f, 1), 0.45f));
        Assert.Empty(Platform.Physics.Physics.OverlapCapsule(new Vector3(10.9f, 1.7f, -1), new Vector3(10.9f, 1.7f, 1), 0.3f));
        Assert.Equal(new Collider[] { ground }, Platform.Physics.Physics.OverlapBox(new Vector3(2, -3, 2), new Vector3(0.1f), MathQ.Euler(30, 0, 0)));
        // The sphere reaches down to -3.05, just through the ground at -3.
        Assert.Equal(new Collider[] { ground }, Platform.Physics.Physics.OverlapSphere(new Vector3(2, -2.8f, 2), 0.25f));
    }

    [Fact]
    public void OverlapCapsule_WithRotatedScaledBox_AgreesWithASampledDistance()
    {
        Quaternion rotation = MathQ.Euler(20, 35, -10);
        Vector3 scale = new(2f, 0.5f, 1.2f);
        BoxCollider box = Make<BoxCollider>(new Vector3(1, 2, 3), rotation: rotation, scale: scale);
        Quaternion inverse = Quaternion.Inverse(rotation);
        Vector3 half = scale * 0.5f;
        // Signed distance to the box, found in its own frame. q is how far the point lies beyond
        // the half sizes (1, 0.25, 0.6) on each axis. Outside, the positive parts give the length:
        // local (2, 0, 0) yields 1. Inside, the largest negative part counts: the centre yields
        // -0.25.
        float Distance(Vector3 p)
        {
            Vector3 l = Vector3.Transform(p - new Vector3(1, 2, 3), inverse);
            Vector3 q = Vector3.Abs(l) - half;
            return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        }

        var rng = new Random(77);
        int near = 0, far = 0;
        for (int i = 0; i < 400; i++)
        {
            Vector3 a = new Vector3(1, 2, 3) + new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
            Vector3 b = a + new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
            float radius = 0.05f + (float)rng.NextDouble() * 0.6f;
            float nearest = float.MaxValue;
            // A segment is at most √12 = 3.46 long, so 2000 steps put samples no more than 0.0018
            // apart.
            for (int k = 0; k <= 2000; k++)
            {
                nearest = MathF.Min(nearest, Distance(Vector3.Lerp(a, b, k / 2000f)));
            }

            // Sampling can overstate the nearest distance by up to half a step, so cases this
            // close to touching prove nothing and are skipped.
            if (MathF.Abs(nearest - radius) < 2e-3f)
            {
                continue;
            }

            bool overlaps = Platform.Physics.Physics.OverlapCapsule(a, b, radius).Contains(box);
            // The comparison binds tighter than the equality, so this reads overlaps == (nearest <
            // radius).
            Assert.True(overlaps == nearest < radius, $"segment {a} to {b}, radius {radius}: nearest {nearest}, overlap {overlaps}");
            if (overlaps)
            {
                near++;
            }
            else
            {
                far++;
            }
        }

        // Both answers come up often enough for the comparison to mean something.
        Assert.True(near > 40 && far > 40, $"{near} overlapping, {far} apart");
    }

    [Fact]
    public void BroadPhase_AnswersLikeBruteForce_OnRandomScenes()
    {
        // A fixed seed gives the same scene and queries on each run, so a failure can be repeated.
        var rng = new Random(1234);
        var colliders = new List<Collider>();
        // Shapes take turns, 100 of each, and layers run from 0 to 3 because the upper bound of
        // Next is exclusive.
        for (int i = 0; i < 300; i++)
        {
            Vector3 p = new((float)(rng.NextDouble() * 60) - 30, (float)(rng.NextDouble() * 10) - 5, (float)(rng.NextDouble() * 60) - 30);
            Quaternion r = MathQ.Euler((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, 0);
            Vector3 s = new(0.5f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 2);
            Collider c = (i % 3) switch
            {
                0 => Make<BoxCollider>(p, rng.Next(0, 4), r, s),
                1 => Make<SphereCollider>(p, rng.Next(0, 4), r, s),
                _ => Make<CapsuleCollider>(p, rng.Next(0, 4), r, s),
            };
            colliders.Add(c);
        }

        for (int round = 0; round < 3; round++)
        {
            // Some colliders move between rounds: the tree is refitted, not rebuilt.
            for (int i = 0; i < colliders.Count; i += 7)
            {
                colliders[i].Transform.Position += new Vector3(1.5f, 0, -0.5f);
            }

            for (int q = 0; q < 80; q++)
            {
                // Origins range a little beyond the colliders' own area, so some queries start
                // outside the crowd.
                Vector3 o = new((float)(rng.NextDouble() * 70) - 35, (float)(rng.NextDouble() * 12) - 6, (float)(rng.NextDouble() * 70) - 35);
                Vector3 d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                // Half of the queries on average accept all layers; the others accept only 0 and
                // 2.
                int mask = rng.Next(0, 2) == 0 ? -1 : 0b101;
                float radius = (float)rng.NextDouble() * 0.8f;
                Vector3 o2 = o + new Vector3(0, 1.2f, 0);

                // Both calls get identical arguments and nothing moves between them, so a
                // difference in the text comes from the broad phase.
                string withTree = Describe(o, o2, d, radius, mask, true);
                string brute = Describe(o, o2, d, radius, mask, false);
                Assert.Equal(brute, withTree);
            }
        }
    }

    /// <summary>
    /// Runs six queries with the broad phase on or off and writes the results as one line, which
    /// makes a mismatch readable. Hits are named by instance id, with distances to four decimals.
    /// Sets of colliders are sorted by id, because their order may depend on how the candidates
    /// were found.
    /// </summary>
    private static string Describe(Vector3 o, Vector3 o2, Vector3 d, float radius, int mask, bool tree)
    {
        Platform.Physics.Internal.PhysicsScene.UseBroadPhase = tree;
        try
        {
            var parts = new List<string>();
            parts.Add(Platform.Physics.Physics.Raycast(o, d, out RaycastHit h, 40, mask) ? $"ray {h.Collider!.InstanceId} {h.Distance:F4}" : "ray none");
            parts.Add(Platform.Physics.Physics.SphereCast(o, radius, d, out h, 40, mask) ? $"sphere {h.Collider!.InstanceId} {h.Distance:F4}" : "sphere none");
            parts.Add(Platform.Physics.Physics.CapsuleCast(o, o2, radius, d, out h, 40, mask) ? $"capsule {h.Collider!.InstanceId} {h.Distance:F4}" : "capsule none");
            parts.Add("all " + string.Join(",", Platform.Physics.Physics.RaycastAll(o, d, 40, mask).Select(x => x.Collider!.InstanceId).Order()));
            parts.Add("overlap " + string.Join(",", Platform.Physics.Physics.OverlapSphere(o, radius * 4, mask).Select(x => x.InstanceId).Order()));
            parts.Add("box " + string.Join(",", Platform.Physics.Physics.OverlapBox(o, new Vector3(2, 1, 3), MathQ.Euler(0, 30, 0), mask).Select(x => x.InstanceId).Order()));
            return string.Join(" | ", parts);
        }
        finally
        {
            // The switch is static; the finally block turns it on again even when a query throws,
            // so later tests do not run without the broad phase.
            Platform.Physics.Internal.PhysicsScene.UseBroadPhase = true;
        }
    }
}
