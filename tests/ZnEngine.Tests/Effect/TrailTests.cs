/*
 * Checks two trail renderers: EffectJixTrail, which builds flat ribbons or tubes per camera, and
 * EffectBaseTrail, which feeds points to a TrailMesh. Points enter either by moving the object and
 * stepping emission or frames, or by adding them by hand; then a mesh update is called and its
 * vertices, UVs, colours and indices are compared with worked-out values. Point lists run from
 * oldest to newest in both, while the tube trail's mesh starts at the newest unless its sorting
 * says otherwise. Each case gets a fresh host, started before any scene object is created.
 */
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;
using static ZnEngine.Effect.EffectJixTrail;
using TubePoint = ZnEngine.Effect.EffectJixTrail.TrailPoint;

namespace ZnEngine.Tests.Effect;

public sealed class TrailTests : IDisposable
{
    /// <summary>
    /// Already multiplied by the thickness of 0.5 used in the tube test: 0.5 × 0.8660254 =
    /// 0.4330127.
    /// </summary>
    private const float Sin60 = 0.4330127f;
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });
    private readonly Camera _camera;

    public TrailTests()
    {
        _host.Start();
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // With the default rotation looking along +z, a camera at z = -10 faces the points, which
        // the tests place around the origin.
        camGo.Transform.Position = new Vector3(0, 0, -10);
        _camera = camGo.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private static EffectJixTrail Tube(Action<EffectJixTrail>? setUp = null)
    {
        var go = new SceneObject("Trail");
        // The object stays inactive until setUp has run, so activation already sees the final
        // settings. The section test reads trail.section straight afterwards and depends on this
        // order.
        go.SetActive(false);
        EffectJixTrail trail = go.AddComponent<EffectJixTrail>();
        trail.materials = [new Material(Shader.Find("Unlit/Color")) { Name = "TrailMat" }];
        setUp?.Invoke(trail);
        go.SetActive(true);
        return trail;
    }

    /// <summary>Points along +z oldest first, oriented as the default transform is (right x, forward z), full life.</summary>
    private static void Seed(EffectJixTrail trail, params float[] zs)
    {
        foreach (float z in zs)
        {
            // Goes past the emission gates, so point count and spacing are exact. The life is read
            // from trail.time at this moment, so a different time has to be set through Tube's
            // setUp.
            trail.m_PointsList.Add(new TubePoint(new Vector3(0, 0, z), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, trail.time));
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static List<Vector4> Uvs(Mesh mesh)
    {
        var uvs = new List<Vector4>();
        mesh.GetUVs(0, uvs);
        return uvs;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FlatRibbon_ThreePoints_GoldenMesh_AndLocalIgnoresCorners(bool corners)
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.alignment = TrailAlignment.Local;
            t.thickness = 0.5f;
            t.highQualityCorners = corners;
        });
        // Three points give three vertex pairs. The thickness is a half width, which puts the
        // pairs at y = -0.5 and 0.5. Corner handling must make no difference under Local
        // alignment, so both cases share one expected mesh.
        Seed(trail, 0, 1, 2);
        trail.UpdateTrailMesh(_camera);
        Mesh mesh = trail.m_Mesh!;

        // Newest point first; across is (right x forward) = -y.
        Vector3[] expected = [new(0, -0.5f, 2), new(0, 0.5f, 2), new(0, -0.5f, 1), new(0, 0.5f, 1), new(0, -0.5f, 0), new(0, 0.5f, 0)];
        Assert.Equal(expected, mesh.Vertices);
        Assert.All(mesh.Normals[..6], n => Assert.Equal(Vector3.UnitZ, n));
        // For a flat ribbon, x is the fraction along the trail, counted from the newest point, and
        // y runs across it.
        Assert.Equal([new(0, 0, 0, 1), new(0, 1, 0, 1), new(0.5f, 0, 0, 1), new(0.5f, 1, 0, 1), new(1, 0, 0, 1), new(1, 1, 0, 1)], Uvs(mesh));
        // Two quads of two triangles each, the newest span first. Winding is part of the check, so
        // reordering the corners of a triangle fails even if the surface looks the same.
        Assert.Equal([3, 1, 0, 0, 2, 3, 5, 3, 2, 2, 4, 5], mesh.Triangles);
        Assert.All(mesh.Tangents[..6], t => Assert.Equal(new Vector4(1, 0, 0, 1), t));
    }

    [Fact]
    public void TriangleTube_ThreePoints_GoldenMesh()
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.alignment = TrailAlignment.Local;
            t.thickness = 0.5f;
            t.sectionNum = SectionNum.Three;
        });
        Seed(trail, 0, 1, 2);
        trail.UpdateTrailMesh(_camera);
        Mesh mesh = trail.m_Mesh!;
        // The outline of a triangle has four points, because the first is repeated at the end.
        // This lets the texture coordinate around the tube reach 1 at the seam instead of jumping
        // back to 0.
        Vector3[] ring = [new(0, -0.5f, 0), new(Sin60, 0.25f, 0), new(-Sin60, 0.25f, 0), new(0, -0.5f, 0)];
        for (int r = 0; r < 3; r++)
        {
            float z = 2 - r;
            for (int j = 0; j < 4; j++)
            {
                Near(ring[j] + new Vector3(0, 0, z), mesh.Vertices[(r * 4) + j]);
                // The normals equal the outline offsets, so their length is the thickness of 0.5
                // and not 1.
                Near(ring[j], mesh.Normals[(r * 4) + j]);
                Vector4 uv = Uvs(mesh)[(r * 4) + j];
                // The axes are the other way round from the flat ribbon: x goes around the tube in
                // thirds and y runs along the trail, 0.5 per ring.
                Assert.Equal(new Vector4(j / 3f, r * 0.5f, 0, 1), uv);
            }
        }

        // Two spans × three sides × six indices make 36. The older span, rings 1 and 2, comes
        // first here, whereas the flat ribbon begins with the newest.
        Assert.Equal(
            [4, 5, 8, 5, 9, 8, 5, 6, 9, 6, 10, 9, 6, 7, 10, 7, 11, 10, 0, 1, 4, 1, 5, 4, 1, 2, 5, 2, 6, 5, 2, 3, 6, 3, 7, 6],
            mesh.Triangles);
    }

    [Theory]
    [InlineData(SectionNum.Tow, 0)]
    [InlineData(SectionNum.Three, 4)]
    [InlineData(SectionNum.Four, 5)]
    [InlineData(SectionNum.Five, 6)]
    [InlineData(SectionNum.Six, 7)]
    public void Sections_FlatOrTubesWithOutlinesOfFourToSevenPoints(SectionNum preset, int outline)
    {
        EffectJixTrail trail = Tube(t => t.sectionNum = preset);
        // A flat ribbon has no section at all, which counts as 0. A tube has one outline point
        // more than it has sides, for the closing seam.
        Assert.Equal(outline, trail.section?.vertices.Count ?? 0);
        if (trail.section is { } s)
        {
            // Trails with the same preset share the section instance held in SectionDic, so
            // changing one trail's section in place would change it for the others.
            Assert.Same(s, SectionDic[preset]);
            Assert.Equal(s.vertices[0].X, s.vertices[^1].X, 5);
        }
    }

    [Fact]
    public void Emission_GatedByTimeThenDistance_KeepsTheTimeOfAFailedDistanceCheck()
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.timeInterval = 0.1f;
            t.minDistance = 0.5f;
        });
        Transform tr = trail.Transform;
        // 0.05 is short of the interval; a second 0.05 reaches exactly 0.1 and that is enough. The
        // third call adds a point although nothing has moved, because distance does not count
        // before there are two points.
        trail.EmissionStep(0.05f);
        Assert.Empty(trail.m_PointsList);
        trail.EmissionStep(0.05f);
        trail.EmissionStep(0.1f);
        Assert.Equal(2, trail.m_PointsList.Count);

        // From two points on, the distance to the second-newest decides; the time waits meanwhile.
        trail.EmissionStep(0.1f);
        Assert.Equal(2, trail.m_PointsList.Count);
        Assert.Equal(0.1f, trail.m_AccumTime, 5);
        tr.Position = new Vector3(0, 0, 1);
        // The 0.1 s kept from the blocked step already satisfies the interval, so after a move of
        // 1 a mere 0.001 s lets the point out. The sum is then set to 0; no remainder is carried
        // over.
        trail.EmissionStep(0.001f);
        Assert.Equal(3, trail.m_PointsList.Count);
        Assert.Equal(0f, trail.m_AccumTime);
        // A point stores the right axis of the transform as its tangent and the forward axis as
        // its normal, the same layout Seed uses.
        Assert.Equal(Vector3.UnitX, trail.m_PointsList[^1].tangent);
        Assert.Equal(Vector3.UnitZ, trail.m_PointsList[^1].normal);
    }

    [Theory]
    [InlineData(SectionNum.Tow)]
    [InlineData(SectionNum.Four)]
    public void EmitOffThenOn_GivesTwoSegmentsThatNoTriangleJoins(SectionNum preset)
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.sectionNum = preset;
            // With both gates at zero, each emission step adds a point, so the loops below give
            // exactly three and two.
            t.timeInterval = 0f;
            t.minDistance = 0f;
        });
        Transform tr = trail.Transform;
        for (int i = 0; i < 3; i++)
        {
            tr.Position = new Vector3(i, 0, 0);
            trail.EmissionStep(0.1f);
            trail.SnapLastPointToTransform();
        }

        trail.emit = false;
        // The jump shows that switching emission off really detaches the trail: the last point is
        // marked discontinuous and stays at (2, 0, 0), although SnapLastPointToTransform would
        // otherwise pull it to the transform.
        tr.Position = new Vector3(9, 9, 9);
        trail.EmissionStep(0.1f);
        trail.SnapLastPointToTransform();
        Assert.True(trail.m_PointsList[^1].discontinuous);
        Assert.Equal(new Vector3(2, 0, 0), trail.m_PointsList[^1].position);
        trail.emit = true;
        for (int i = 0; i < 2; i++)
        {
            tr.Position = new Vector3(i, 3, 0);
            trail.EmissionStep(0.1f);
            trail.SnapLastPointToTransform();
        }

        trail.UpdateTrailMesh(_camera);
        // The list holds the index of the last point of each segment: 2 for the three points
        // before the gap and 4 for the end of the trail.
        Assert.Equal([2, 4], trail.m_DiscontinuitiesList);
        // Each point contributes two vertices when flat and five with the four-sided outline, so
        // the first segment ends before vertex 6 or 15. A triangle joining the segments would have
        // vertices on both sides of that border.
        int ring = preset == SectionNum.Tow ? 2 : 5;
        int split = 3 * ring;
        Assert.Equal(5 * ring, trail.m_Mesh!.VertexCount);
        int[] tris = trail.m_Mesh.Triangles;
        Assert.NotEmpty(tris);
        for (int t = 0; t < tris.Length; t += 3)
        {
            bool first = tris[t] < split;
            Assert.All(tris[t..(t + 3)], v => Assert.Equal(first, v < split));
        }
    }

    [Fact]
    public void Speed_ZeroFreezesAging_NegativeLetsPointsLiveLonger()
    {
        EffectJixTrail trail = Tube();
        // Running a frame gives the clock a real time step, without which no point could gain life
        // below. Points emitted during that frame are cleared so that only the seeded ones are
        // judged.
        _host.RunFrame();
        trail.m_PointsList.Clear();
        Seed(trail, 0, 1);
        trail.SetSpeed(0f);
        trail.UpdatePointsLifecycle();
        Assert.All(trail.m_PointsList, p => Assert.Equal(trail.time, p.life));
        trail.SetSpeed(-1f);
        trail.UpdatePointsLifecycle();
        Assert.All(trail.m_PointsList, p => Assert.True(p.life > trail.time));
    }

    /// <summary>
    /// Lives are listed oldest first. Without smoothing, dead points go wherever they stand. With
    /// it, a dead point is removed only when the two newer ones are dead or absent: in 0, 0, 0, 1
    /// the first goes, while the next two still have the living point within reach.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f, 1f, 0f }, new[] { 1f })]
    [InlineData(3, new[] { 0f, 0f, 1f, 0f }, new[] { 0f, 0f, 1f })]
    [InlineData(3, new[] { 0f, 0f, 0f, 1f }, new[] { 0f, 0f, 1f })]
    [InlineData(2, new[] { 0f, 0f, 0f }, new float[0])]
    public void Aging_DeadPointsWaitForTheTwoNewerOnesWhenSmoothing(int smoothness, float[] lives, float[] left)
    {
        EffectJixTrail trail = Tube(t => t.smoothness = smoothness);
        // Speed 0 keeps the given lives unchanged during the update, so removal is the only effect
        // seen.
        trail.SetSpeed(0f);
        foreach (float life in lives)
        {
            trail.m_PointsList.Add(new TubePoint(Vector3.Zero, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, life));
        }

        trail.UpdatePointsLifecycle();
        Assert.Equal(left, trail.m_PointsList.Select(p => p.life));
    }

    [Theory]
    [InlineData(TrailSorting.OlderOnTop)]
    [InlineData(TrailSorting.NewerOnTop)]
    public void Sorting_NewerOnTopMeshesOldestFirst_ButTheLengthFractionStartsAtTheNewestInBoth(TrailSorting sorting)
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.alignment = TrailAlignment.Local;
            t.sorting = sorting;
            t.colorOverLenght.SetKeys([new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.White, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1)]);
        });
        Seed(trail, 0, 1, 2);
        trail.UpdateTrailMesh(_camera);
        Mesh mesh = trail.m_Mesh!;
        bool newer = sorting == TrailSorting.NewerOnTop;
        Assert.Equal(newer ? 0f : 2f, mesh.Vertices[0].Z);
        // With two vertices per point, the newest pair starts at index 4 in a mesh that begins
        // with the oldest, and at 0 otherwise. 4 - newest is then the oldest pair. Black at the
        // newest and white at the oldest shows that the gradient does not turn round with the mesh
        // order.
        int newest = newer ? 4 : 0;
        Assert.Equal(0f, mesh.Colors[newest].R, 4);
        Assert.Equal(1f, mesh.Colors[4 - newest].R, 4);

        // The two strip vertices swap their across coordinate.
        List<Vector4> uvs = Uvs(mesh);
        Assert.Equal(newer ? (1f, 0f) : (0f, 1f), (uvs[0].Y, uvs[1].Y));
    }

    /// <summary>
    /// Taken in mesh order, Stretch multiplies the fractions 0, 0.5 and 1 by uvFactor 2. Tile first
    /// shifts the distance by tileAnchor × length: (0 - 0.5 × 2) × 2 = -2, then 0 and 2. NewerOnTop
    /// gives 1 minus each of these numbers, so -2, 0, 2 turns into 3, 1, -1.
    /// </summary>
    [Theory]
    [InlineData(TextureMode.Stretch, TrailSorting.OlderOnTop, new[] { 0f, 1f, 2f })]
    [InlineData(TextureMode.Stretch, TrailSorting.NewerOnTop, new[] { 1f, 0f, -1f })]
    [InlineData(TextureMode.Tile, TrailSorting.OlderOnTop, new[] { -2f, 0f, 2f })]
    [InlineData(TextureMode.Tile, TrailSorting.NewerOnTop, new[] { 3f, 1f, -1f })]
    public void TextureModes_VRangesOverATrailOfLengthTwo(TextureMode mode, TrailSorting sorting, float[] v)
    {
        EffectJixTrail trail = Tube(t =>
        {
            t.alignment = TrailAlignment.Local;
            t.textureMode = mode;
            t.sorting = sorting;
            t.uvFactor = 2f;
            t.tileAnchor = 0.5f;
        });
        Seed(trail, 0, 1, 2);
        trail.UpdateTrailMesh(_camera);
        List<Vector4> uvs = Uvs(trail.m_Mesh!);
        Assert.Equal(v, new[] { uvs[0].X, uvs[2].X, uvs[4].X });
    }

    [Fact]
    public void Cameras_OneWhoseMaskExcludesTheLayerNeitherRebuildsNorDraws_EachDrawsItsOwnBuild()
    {
        EffectJixTrail trail = Tube();
        trail.SceneObject.Layer = 5;
        // Emission is off so that the frame adds no points to the three seeded ones.
        trail.emit = false;
        Seed(trail, 0, 1, 2);
        _camera.SceneObject.Name = "Sees";
        var otherGo = new SceneObject("Blind");
        otherGo.Transform.Position = new Vector3(0, 0, -10);
        Camera blind = otherGo.AddComponent<Camera>();
        blind.Depth = 1;
        // The mask has all bits set except bit 5, the trail's layer.
        blind.CullingMask = ~(1 << 5);
        _host.RunFrame();

        List<RenderRecord> recs = _host.Recording.Records.ToList();
        int Draws(string cam)
        {
            // Counts draws between the begin and end records of one camera, so a mesh drawn for
            // one is not credited to the other.
            int begin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == cam);
            int end = recs.FindIndex(begin, r => r.Kind == RecordKind.EndCamera && r.Name == cam);
            return recs.GetRange(begin, end - begin).Count(r => r.Kind == RecordKind.Draw && r.Name == "jix_trail_mesh");
        }

        Assert.Equal(1, Draws("Sees"));
        Assert.Equal(0, Draws("Blind"));
        // The version changes when the mesh is rebuilt, so an equal number proves that the call
        // for the excluded camera returned without touching it.
        int version = trail.m_Mesh!.Version;
        trail.UpdateTrailMesh(blind);
        Assert.Equal(version, trail.m_Mesh.Version);

        // Fewer than two points: the mesh is cleared and nothing is drawn.
        trail.m_PointsList.RemoveRange(1, 2);
        trail.UpdateTrailMesh(_camera);
        Assert.Equal(0, trail.m_Mesh.VertexCount);

        // Disabling releases the mesh and drops the points, so a trail that is enabled again
        // starts empty.
        trail.Enabled = false;
        Assert.Null(trail.m_Mesh);
        Assert.Empty(trail.m_PointsList);
    }

    [Fact]
    public void Smoothing_DropsInterpolatedPointsWithoutLife()
    {
        EffectJixTrail trail = Tube(t => t.smoothness = 4);
        trail.m_PointsList.Add(new TubePoint(new Vector3(0, 0, 0), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, -0.5f));
        trail.m_PointsList.Add(new TubePoint(new Vector3(0, 0, 1), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, 0.5f));
        trail.m_PointsList.Add(new TubePoint(new Vector3(0, 0, 2), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, 1f, 1.5f));
        // Two spans of four steps plus the end point would make nine points. If life ran linearly,
        // the first span would pass -0.5, -0.25, 0 and 0.25 and lose three of them, leaving six;
        // the check accepts five to eight.
        List<TubePoint> pts = trail.GetRenderablePoints(0, 2);

        // Spans of four steps each; the first span's early steps have life at or below zero.
        Assert.All(pts, p => Assert.True(p.life > 0f));
        Assert.True(pts.Count is > 4 and < 9);
        Assert.Equal(new Vector3(0, 0, 2), pts[^1].position);
        // A range that starts and ends at the same index gives that one point, with nothing to
        // interpolate.
        Assert.Single(trail.GetRenderablePoints(2, 2));
    }
}

public sealed class RibbonTrailTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });

    public RibbonTrailTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Unlike Tube, this adds the component to an active object, so setUp changes a component that
    /// already exists in the running scene. Its TrailMesh is ready at once, and some tests use it
    /// without running a frame.
    /// </summary>
    private static EffectBaseTrail Ribbon(Action<EffectBaseTrail>? setUp = null)
    {
        var go = new SceneObject("Ribbon");
        EffectBaseTrail trail = go.AddComponent<EffectBaseTrail>();
        trail.m_Material = new Material(Shader.Find("Unlit/Color"));
        setUp?.Invoke(trail);
        return trail;
    }

    [Fact]
    public void Points_FirstOnlyAfterTheMinimumDistance_FewerThanTwoLeaveTheMeshEmpty()
    {
        EffectBaseTrail trail = Ribbon();
        _host.RunFrame();
        _host.RunFrame();
        Assert.Empty(trail.m_TrailMesh.m_Points);
        trail.Transform.Position = new Vector3(0.06f, 0, 0);
        _host.RunFrame();
        Assert.Empty(trail.m_TrailMesh.m_Points);
        // This is again just 0.06 further than the last frame, a step that was too short before.
        // It now yields a point, so distance is counted across frames and not from one frame to
        // the next.
        trail.Transform.Position = new Vector3(0.12f, 0, 0);
        _host.RunFrame();
        Assert.Single(trail.m_TrailMesh.m_Points);
        Assert.Equal(0, trail.m_TrailMesh.m_Mesh!.VertexCount);
        trail.Transform.Position = new Vector3(0.3f, 0, 0);
        _host.RunFrame();
        Assert.Equal(2, trail.m_TrailMesh.m_Points.Count);
        // Each point gives a left and a right vertex, so the mesh has content from the second
        // point on.
        Assert.Equal(4, trail.m_TrailMesh.m_Mesh.VertexCount);
        Assert.Equal("TrailMesh", trail.m_TrailMesh.m_Mesh.Name);
    }

    [Fact]
    public void Settings_AtOrBelowZero_AreReplacedOrDivideByAThousandth()
    {
        EffectBaseTrail trail = Ribbon(t => t.m_MinPointDis = -1f);
        _host.RunFrame();
        Assert.Equal(0.001f, trail.m_MinPointDis);

        // Life 0: age sampling divides by 0.001, and points still expire once older than 0.
        TrailMesh mesh = trail.m_TrailMesh;
        var size = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        mesh.Clear();
        foreach (float x in new[] { 0f, 1f })
        {
            trail.Transform.Position = new Vector3(x, 0, 0);
            mesh.AddPoint(trail.Transform, TrailFaceType.Up);
        }

        // No time passes, so both points keep age 0, which is not older than a life of 0, and they
        // survive.
        mesh.UpdatePoint(true, 0f, 0f);
        // 0.0005 / 0.001 = 0.5, and the straight size curve returns the same 0.5 as the half width
        // of the second pair, vertices 2 and 3.
        mesh.m_Points[1].m_TimeActive = 0.0005f;
        mesh.UpdateMesh(0f, 0f, false, new Gradient(), false, size);
        Vector3[] v = mesh.m_Mesh!.Vertices;
        Assert.Equal(0.5f, Vector3.Distance(v[2], v[3]) / 2f, 3);
        // At age 0.01 and above both points exceed the life of 0. They move from the list to the
        // pool instead of being dropped.
        mesh.UpdatePoint(true, 0.01f, 0f);
        Assert.Empty(mesh.m_Points);
        Assert.Equal(2, mesh.m_PointPool.Count);
    }

    [Fact]
    public void AutoDeleteOff_PointsNeverExpire_AndTheListIsTrimmedToTheMaximum()
    {
        EffectBaseTrail trail = Ribbon(t =>
        {
            t.m_AutoDel = false;
            t.m_MaxPoint = 4;
            // Shorter than the 0.1 s frame, so ageing points would expire from frame to frame.
            // Their ages staying at 0 shows that switching m_AutoDel off stops the ageing as well
            // as the removal.
            t.m_LifeTime = 0.05f;
        });
        for (int i = 1; i <= 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            _host.RunFrame();
        }

        // The full name is needed because the nested TrailPoint of EffectJixTrail is imported too.
        // Trimming takes the oldest points, as the newest, at x = 10, must still be last.
        List<ZnEngine.Core.TrailPoint> points = trail.m_TrailMesh.m_Points;
        Assert.True(points.Count <= 4);
        Assert.Equal(10f, points[^1].m_Position.X);
        Assert.True(points.All(p => p.m_TimeActive == 0f));
    }

    [Fact]
    public void Facing_AlongTheMotion_FallsBackToTheLeftOfThePointBefore()
    {
        EffectBaseTrail trail = Ribbon();
        TrailMesh mesh = trail.m_TrailMesh;
        foreach (Vector3 p in new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) })
        {
            trail.Transform.Position = p;
            mesh.AddPoint(trail.Transform, TrailFaceType.Up);
        }

        // Moving along x facing up: left = x × y = z. Then straight up, parallel to the facing: zero, so the one before.
        Assert.Equal(Vector3.UnitZ, mesh.m_Points[0].m_Left);
        Assert.Equal(Vector3.UnitZ, mesh.m_Points[1].m_Left);
        // The point itself stores zero, so code that reads m_Left must expect a vector without
        // direction.
        Assert.Equal(Vector3.Zero, mesh.m_Points[2].m_Left);
        // The distance adds up along the trail, 1 + 1, and is not the straight line back to the
        // start.
        Assert.Equal(2f, mesh.m_Points[2].m_Distance);
    }

    [Fact]
    public void Taper_WidestAtTheNewestPoint_ZeroAtTheOldest_SampledAtOneOverN()
    {
        EffectBaseTrail trail = Ribbon();
        TrailMesh mesh = trail.m_TrailMesh;
        for (int i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            mesh.AddPoint(trail.Transform, TrailFaceType.Up);
        }

        // With no time passing the ages stay at 0, so differences in width come from a point's
        // place in the trail.
        mesh.UpdatePoint(true, 0f, 1f);
        mesh.UpdateMesh(1f, 0f, true, new Gradient(), true, trail.m_SizeCure);
        Vector3[] v = mesh.m_Mesh!.Vertices;
        float[] half = Enumerable.Range(0, 4).Select(k => Vector3.Distance(v[2 * k], v[(2 * k) + 1]) / 2f).ToArray();
        // Of four points, number k is sampled at (4 - k) / 4, so the newest reads the curve at
        // 0.25 and not at 0. The oldest is closed to a width of 0.
        float[] expected = [0f, trail.m_SizeCure.Evaluate(0.75f), trail.m_SizeCure.Evaluate(0.5f), trail.m_SizeCure.Evaluate(0.25f)];
        Assert.Equal(expected.Select(h => MathF.Round(h, 4)), half.Select(h => MathF.Round(h, 4)));
        Assert.True(half[3] > half[2] && half[2] > half[1]);

        // U runs by float division over the point count; the indices strip along the pairs.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], mesh.m_Mesh.UV.Take(8).Where((_, i) => i % 2 == 0).Select(u => u.X));
        // The first quad uses vertices 0 to 3, and its two triangles share the edge from 1 to 2.
        Assert.Equal([0, 1, 2, 3, 2, 1], mesh.m_Mesh.Triangles[..6]);
    }
}
