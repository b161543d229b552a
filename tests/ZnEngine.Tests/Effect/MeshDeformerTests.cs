using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;

namespace ZnEngine.Tests.Effect;

public sealed class MeshDeformerTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });

    public MeshDeformerTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>A row of vertices along x from <paramref name="from"/> to <paramref name="to"/>, at y = 1.</summary>
    private static Vector3[] Row(float from, float to, int n = 11) =>
        Enumerable.Range(0, n).Select(i => new Vector3(from + ((to - from) * i / (n - 1)), 1f, 0f)).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static (SceneObject Go, Mesh Mesh, MeshModifyMgr Mgr) Banner(bool caching, params Type[] deformers)
    {
        var go = new SceneObject("Banner");
        go.SetActive(false);
        var mesh = new Mesh { Name = "Banner", Vertices = Row(-1, 1), Triangles = [0, 1, 2] };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        foreach (Type t in deformers)
        {
            go.AddComponent(t);
        }

        MeshModifyMgr mgr = go.AddComponent<MeshModifyMgr>();
        mgr.useBeterMod = caching;
        go.SetActive(true);
        return (go, mesh, mgr);
    }

    [Fact]
    public void Chain_SkipsDisabledAndInactiveDeformers_AndIgnoresLateOnesUntilTheListIsCollectedAgain()
    {
        (SceneObject go, Mesh mesh, MeshModifyMgr mgr) = Banner(false, typeof(MeshModifyTransform));
        var child = new SceneObject("Child");
        child.Transform.SetParent(go.Transform, false);
        MeshModifyTransform moved = go.GetComponent<MeshModifyTransform>()!;
        moved.offset = new Vector3(0, 0, 1);
        _host.RunFrame();
        Assert.All(mesh.Vertices, v => Assert.Equal(1f, v.Z));

        // Disabled: the mesh gets its start vertices back.
        moved.Enabled = false;
        _host.RunFrame();
        Assert.Equal(Row(-1, 1), mesh.Vertices);

        // A deformer added later is not in the list; collecting every frame picks it up, but not on an inactive object.
        moved.Enabled = true;
        MeshModifyTransform late = child.AddComponent<MeshModifyTransform>();
        late.offset = new Vector3(0, 0, 5);
        _host.RunFrame();
        Assert.All(mesh.Vertices, v => Assert.Equal(1f, v.Z));
        mgr.updateModifyList = true;
        _host.RunFrame();
        Assert.All(mesh.Vertices, v => Assert.Equal(6f, v.Z));
        child.SetActive(false);
        _host.RunFrame();
        Assert.All(mesh.Vertices, v => Assert.Equal(1f, v.Z));
    }

    [Fact]
    public void Caching_UnchangedDeformersReturnTheirArray_AChangeRecomputesItAndEveryOneAfter()
    {
        (SceneObject go, Mesh mesh, MeshModifyMgr mgr) = Banner(true, typeof(MeshModifyTransform), typeof(MeshModifyBend), typeof(MeshModifyTwist));
        var transform = go.GetComponent<MeshModifyTransform>()!;
        var bend = go.GetComponent<MeshModifyBend>()!;
        var twist = go.GetComponent<MeshModifyTwist>()!;
        transform.offset = new Vector3(0, 0.5f, 0);
        bend.angle = 90f;
        twist.angle = 30f;
        _host.RunFrame();
        Vector3[] t1 = transform.modifyData.vertexs, b1 = bend.modifyData.vertexs, w1 = twist.modifyData.vertexs;
        Vector3[] shown = (Vector3[])mesh.Vertices.Clone();
        _host.RunFrame();
        Assert.Same(t1, transform.modifyData.vertexs);
        Assert.Same(b1, bend.modifyData.vertexs);
        Assert.Same(w1, twist.modifyData.vertexs);
        Assert.Equal(shown, mesh.Vertices);

        // An unchanged chain leaves the mesh alone, unless something else changed the mesh meanwhile.
        int version = mesh.Version;
        _host.RunFrame();
        Assert.Equal(version, mesh.Version);
        mesh.Vertices = Row(5, 6);
        _host.RunFrame();
        Assert.Equal(shown, mesh.Vertices);

        bend.angle = 45f;
        _host.RunFrame();
        Assert.Same(t1, transform.modifyData.vertexs);
        Assert.NotSame(b1, bend.modifyData.vertexs);
        Assert.NotSame(w1, twist.modifyData.vertexs);
        Assert.NotEqual(shown, mesh.Vertices);
        Assert.False(mgr.m_ModifyData.isOldVertex);
    }

    [Fact]
    public void UnchangedInputs_ComeBackAsTheSameArray()
    {
        Vector3[] row = Row(-1, 1);
        Assert.Same(row, MeshModify.RotationVector(row, 360f, Axis.y));
        Assert.Same(row, MeshModify.RotationVector(row, -720f, Axis.z));
        Assert.Same(row, MeshModify.RotationVector(row, Vector3.Zero));
        var go = new SceneObject("Zero");
        MeshModify[] idle =
        [
            go.AddComponent<MeshModifyBend>(), go.AddComponent<MeshModifyTwist>(), go.AddComponent<MeshModifyCurvetoOffset>(),
            go.AddComponent<MeshModifyCurvetoScale>(),
        ];
        Assert.All(idle, m => Assert.Same(row, m.ModifyEffect(row, go.Transform)));

        // A mesh without vertices passes through every deformer.
        go.AddComponent<MeshModifySphere>().sphere = new Sphere { radiu = 1 };
        go.AddComponent<MeshModifyTransform>();
        go.AddComponent<MeshModifyFFD2x2x2>();
        go.AddComponent<MeshModifyFFDCustom>().ffdCount = new Vector3Int(2, 2, 2);
        go.AddComponent<MeshModifyPathForm>().path = null;
        go.GetComponent<MeshModifyBend>()!.angle = 30f;
        go.GetComponent<MeshModifyTwist>()!.angle = 30f;
        Vector3[] empty = [];
        Assert.All(go.GetComponents<MeshModify>(), m => Assert.Empty(m.ModifyEffect(empty, go.Transform)));
    }

    [Theory]
    [InlineData(-1f, 1f, -45f, 45f)]
    [InlineData(0f, 2f, 0f, 90f)]
    public void Bend_CentredMeshBendsSymmetrically_AShiftedOneShiftsBothLimits(float from, float to, float min, float max)
    {
        var bend = new SceneObject("Bend").AddComponent<MeshModifyBend>();
        bend.angle = 90f;
        bend.axis = Axis.x;
        Vector3[] row = Row(from, to);
        Vector3[] bent = bend.ModifyEffect(row, bend.Transform);
        Assert.Equal(min, bend.m_AngleMin * 57.29578f, 3);
        Assert.Equal(max, bend.m_AngleMax * 57.29578f, 3);

        // The arc of 90 degrees keeps the row's length 2: radius 4/pi, points at (sin θ r, cos θ r - R) with r = R + y.
        float radius = 4f / MathF.PI;
        Assert.Equal(radius, bend.m_BendRadiu, 4);
        float th = max / 57.29578f;
        Near(new Vector3(MathF.Sin(th) * (radius + 1), (MathF.Cos(th) * (radius + 1)) - radius, 0), bent[^1]);

        // Bent along an axis of zero length: nothing to bend.
        Vector3[] flat = [new(0, 0, 0), new(0, 1, 0)];
        Assert.Same(flat, bend.ModifyEffect(flat, bend.Transform));
    }

    [Theory]
    [InlineData(false, 0.1f, 20f)]
    [InlineData(false, 0.5f, 50f)]
    [InlineData(false, 0.95f, 80f)]
    [InlineData(true, 0.1f, 80f)]
    [InlineData(true, 0.95f, 20f)]
    public void Twist_ClampedBetweenAFifthAndFourFifths_AndFlipped(bool flip, float x, float expectedDegrees)
    {
        var twist = new SceneObject("Twist").AddComponent<MeshModifyTwist>();
        twist.angle = 100f;
        twist.axis = Axis.x;
        twist.effectClamp = true;
        twist.clampMin = 0.2f;
        twist.clampMax = 0.8f;
        twist.filp = flip;
        Vector3[] row = [new(0, 1, 0), new(x, 1, 0), new(1, 1, 0)];
        Vector3 v = twist.ModifyEffect(row, twist.Transform)[1];

        // About x: (x, cos a, -sin a) for the vertex (x, 1, 0).
        Assert.Equal(expectedDegrees, MathF.Atan2(-v.Z, v.Y) * 57.29578f, 2);
    }

    [Fact]
    public void SphereAndTransform_MapVerticesAsDescribed()
    {
        var go = new SceneObject("Maps");
        MeshModifySphere sphere = go.AddComponent<MeshModifySphere>();
        sphere.sphere = new Sphere { center = new Vector3(1, 0, 0), radiu = 2f };
        Vector3[] input = [new(1.5f, 0, 0), new(1, 0, 0), new(4, 0, 0), new(3, 0, 0)];
        Vector3[] pushed = sphere.ModifyEffect(input, go.Transform);
        Assert.Equal([new(3, 0, 0), new(1, 0, 0), new(4, 0, 0), new(3, 0, 0)], pushed);
        Vector3[] outside = [new(10, 0, 0)];
        Assert.NotSame(outside, sphere.ModifyEffect(outside, go.Transform));

        MeshModifyTransform transform = go.AddComponent<MeshModifyTransform>();
        transform.scale = new Vector3(2, 1, 1);
        transform.offset = new Vector3(0, 1, 0);
        transform.rotation = new Vector3(0, 0, 90);
        Near(new Vector3(-1, 2, 0), transform.ModifyEffect([Vector3.UnitX], go.Transform)[0]);
    }

    [Fact]
    public void Ffd2x2x2_FirstRunUsesTheStoredCornersThenTheBounds_AndCornerSixMovesInProportion()
    {
        var go = new SceneObject("Ffd");
        MeshModifyFFD2x2x2 ffd = go.AddComponent<MeshModifyFFD2x2x2>();
        _host.RunFrame();
        Vector3[] box = [new(0, 0, 0), new(2, 2, 2), new(1, 1, 1), new(2, 0, 0)];

        // The stored corners are all zero: this run squeezes everything onto them, then they move to the bounds.
        Assert.All(ffd.ModifyEffect(box, go.Transform), v => Assert.Equal(Vector3.Zero, v));
        Assert.Equal(new Vector3(2, 2, 2), ffd.helperpoint6);
        Assert.Equal(new Vector3(0, 2, 2), ffd.helperpoint2);
        Assert.Equal(box, ffd.ModifyEffect(box, go.Transform));

        ffd.helperpoint6 += new Vector3(0, 8, 0);
        ffd.GetBoolOldData();
        Assert.False(ffd.isOldData);
        Vector3[] moved = ffd.ModifyEffect(box, go.Transform);
        Assert.Equal([new(0, 0, 0), new(2, 10, 2), new(1, 2, 1), new(2, 0, 0)], moved);
        ffd.GetBoolOldData();
        Assert.True(ffd.isOldData);
    }

    [Fact]
    public void FfdCustom_LaysOutNamedControlObjects_AnUnmovedLatticeKeepsTheMesh_AndCountsAreClamped()
    {
        var go = new SceneObject("Lattice");
        go.SetActive(false);
        MeshModifyFFDCustom ffd = go.AddComponent<MeshModifyFFDCustom>();
        ffd.ffdCount = new Vector3Int(4, 3, 2);
        go.SetActive(true);
        _host.RunFrame();
        Vector3[] mesh = [new(0, 0, 0), new(3, 2, 1), new(1, 0.5f, 0.25f), new(2.5f, 1.5f, 0.9f)];
        Vector3[] result = ffd.ModifyEffect(mesh, go.Transform);
        Assert.Equal("ffd4x3x2", ffd.helperTop!.SceneObject.Name);
        Assert.Equal(24, ffd.helperTop.ChildCount);
        Assert.EndsWith("_3x2x1", ffd.helpers[^1]!.SceneObject.Name, StringComparison.Ordinal);
        for (int i = 0; i < mesh.Length; i++)
        {
            Near(mesh[i], result[i]);
        }

        // Moving a control object is seen; an unmoved lattice is not.
        ffd.GetBoolOldData();
        ffd.GetBoolOldData();
        Assert.True(ffd.isOldData);
        ffd.helpers[^1]!.LocalPosition += Vector3.UnitY;
        ffd.GetBoolOldData();
        Assert.False(ffd.isOldData);
        Assert.True(ffd.ModifyEffect(mesh, go.Transform)[1].Y > 2.5f);

        ffd.ffdCount = new Vector3Int(5, 7, 1);
        ffd.FFDcoutClamp();
        Assert.Equal(new Vector3Int(5, 5, 2), ffd.ffdCount);
    }

    [Fact]
    public void CurveDeformers_OffsetAndScaleTheChosenComponentsByTheProfile()
    {
        var go = new SceneObject("Curves");
        go.SetActive(false);
        MeshModifyCurvetoOffset offset = go.AddComponent<MeshModifyCurvetoOffset>();
        offset.curveToEffect.strength = 2f;
        offset.curveToEffect.y = true;
        MeshModifyCurvetoScale scale = go.AddComponent<MeshModifyCurvetoScale>();
        scale.curvetoEffect.strength = 3f;
        scale.curvetoEffect.z = true;
        go.SetActive(true);
        _host.RunFrame();

        // The default profile is the ramp: along x, 0 at the start and 1 at the end.
        Vector3[] row = [new(0, 1, 1), new(0.5f, 1, 1), new(1, 1, 1)];
        Assert.Equal([new(0, 1, 1), new(0.5f, 2, 1), new(1, 3, 1)], offset.ModifyEffect(row, go.Transform));
        Assert.Equal([new(0, 1, 0), new(0.5f, 1, 1.5f), new(1, 1, 3)], scale.ModifyEffect(row, go.Transform));
        offset.GetBoolOldData();
        offset.GetBoolOldData();
        Assert.True(offset.isOldData);
        offset.curveToEffect.aniOffset = true;
        offset.GetBoolOldData();
        Assert.False(offset.isOldData);
    }
}
