/*
 * Checks the components that place things along a path: curve sampling by arc length, mesh
 * bending, a bone chain and a mover, plus the sample count of a profile curve. The Path helper
 * turns points into child objects and builds the curve at once, so tests can sample it without
 * running a frame. The first test pins GetPosOnCuve to positions worked out by hand, and later
 * ones use it as their reference. xUnit creates the class anew for each case, so each gets its own
 * started host.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Effect;

namespace ZnEngine.Tests.Effect;

public sealed class PathTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.1 });

    public PathTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The children have to exist before UpdateCurve runs, since they supply the control points in
    /// the order given. The parent stays at the origin, so local and world positions agree.
    /// </summary>
    private static MeshModifyLine Path(params Vector3[] points)
    {
        var go = new SceneObject("Path");
        foreach (Vector3 p in points)
        {
            var child = new SceneObject("P");
            child.Transform.SetParent(go.Transform);
            child.Transform.Position = p;
        }

        MeshModifyLine line = go.AddComponent<MeshModifyLine>();
        line.UpdateCurve();
        return line;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Curve_RunsThroughTheControlPointsByArcLength_KeepsItselfForFewerThanTwo_AndPointsOnAtTheEnd()
    {
        // Two legs of length 1 give running lengths of 0, 1 and 2. Half the total is the corner
        // itself, and 1.7 lies past the end, so it yields the last point.
        MeshModifyLine path = Path(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0));
        Assert.Equal(2f, path.curveData.lineLength);
        Assert.Equal([0f, 1f, 2f], path.curveData.m_PointLenth);
        Near(new Vector3(1, 0, 0), path.GetPosOnCuve(0.5f));
        Near(new Vector3(1, 1, 0), path.GetPosOnCuve(1.7f));

        // The direction of the last 0.0001: upwards, at and past the end alike.
        Near(new Vector3(0, 1, 0), path.GetPosForward(1f), 0.02f);
        Assert.Equal(path.GetPosForward(1f), path.GetPosForward(5f));

        // One point cannot form a curve, so SetCurve keeps the previous one, still 2 long with its
        // corner halfway.
        path.curveData.SetCurve([new Vector3(9, 9, 9)]);
        Assert.Equal(2f, path.curveData.lineLength);
        Near(new Vector3(1, 0, 0), path.GetPosOnCuve(0.5f));

        // Coincident points make a path of no length, which the followers leave alone.
        var still = new SceneObject("Still");
        still.Transform.Position = new Vector3(5, 5, 5);
        MeshModifyMoveOnPath mover = still.AddComponent<MeshModifyMoveOnPath>();
        // This first Move has to get by with no path set; the later one meets a path of length
        // zero.
        mover.Move();
        mover.path = path;
        path.curveData.SetCurve([Vector3.One, Vector3.One]);
        Assert.Equal(0f, path.curveData.lineLength);
        mover.Move();
        Assert.Equal(new Vector3(5, 5, 5), still.Transform.Position);
    }

    [Theory]
    [InlineData(5f, 0.25f)]
    [InlineData(-1f, 0.75f)]
    public void PathForm_LoopWrapsPastEitherEnd(float along, float wrapped)
    {
        MeshModifyLine path = Path(new(0, 0, 0), new(2, 0, 0), new(4, 1, 0));
        MeshModifyPathForm form = new SceneObject("Form").AddComponent<MeshModifyPathForm>();
        form.path = path;
        form.loop = true;
        // z is a distance, so the wanted fraction is multiplied by the real length, which is not 4
        // because the second leg slopes. 5 / 4 = 1.25 wraps to 0.25, and -1 / 4 wraps to 0.75.
        Vector3 v = form.ModifyEffect([new Vector3(0, 0, along / 4f * path.curveData.lineLength)], form.Transform)[0];
        Near(path.GetPosOnCuve(wrapped), v);
        Assert.Equal("pathform_helper", form.helper!.SceneObject.Name);
        Assert.Same(form.Transform, form.helper.Parent);
    }

    [Fact]
    public void PathForm_NegativeScale_LaysTheMeshBackwardsAndMirrorsItsAcrossCoordinate()
    {
        MeshModifyLine path = Path(new(0, 0, 0), new(2, 0, 0), new(4, 0, 0));
        MeshModifyPathForm form = new SceneObject("Form").AddComponent<MeshModifyPathForm>();
        form.path = path;
        form.pathFormStep = 50f;
        // On a path of length 4, z = 1 adds 0.25 to the 50 percent start. With scale -1, z = -1
        // adds the same 0.25 while x = 0.5 changes sides, hence the gap of 2 × 0.5 = 1.
        Vector3 forward = form.ModifyEffect([new Vector3(0.5f, 0, 1)], form.Transform)[0];
        form.scale = -1f;
        Vector3 backward = form.ModifyEffect([new Vector3(0.5f, 0, -1)], form.Transform)[0];
        Vector3 centre = path.GetPosOnCuve(0.75f);

        // Both land at t = 0.75, on opposite sides of the path.
        Near(centre, (forward + backward) / 2f);
        Assert.Equal(1f, Vector3.Distance(forward, backward), 3);
    }

    [Fact]
    public void IkSkinLine_KeepsTheBoneSpacing_AndGoesOnStraightPastTheEnd()
    {
        MeshModifyLine path = Path(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0));
        var chain = new SceneObject("Chain");
        var bones = new Transform[4];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = new SceneObject("Bone" + i);
            b.Transform.Position = new Vector3(0, i, 0);
            bones[i] = b.Transform;
        }

        MeshModifyIKSkinLine ik = chain.AddComponent<MeshModifyIKSkinLine>();
        ik.bones = bones;
        ik.path = path;
        // One frame both records the spacing and moves the bones, so they must already stand in
        // their starting places. The path is 2 long, so bone 3, at distance 3, continues one unit
        // along the last direction.
        _host.RunFrame();
        Assert.Equal([0f, 1f, 2f, 3f], ik.bonesZ);
        Near(new Vector3(0, 0, 0), bones[0].Position);
        Near(new Vector3(2, 0, 0), bones[2].Position);
        Near(new Vector3(3, 0, 0), bones[3].Position);
        Near(Vector3.UnitX, bones[3].Forward, 0.01f);
    }

    [Fact]
    public void MoveOnPath_LoopsByPercent()
    {
        MeshModifyLine path = Path(new(0, 0, 0), new(2, 0, 0), new(4, 2, 0));
        var orb = new SceneObject("Orb");
        MeshModifyMoveOnPath mover = orb.AddComponent<MeshModifyMoveOnPath>();
        mover.path = path;
        mover.loop = true;
        // path100 is a percentage: 125 loops to 0.25 of the length and -25 to 0.75.
        mover.path100 = 125f;
        mover.Move();
        Near(path.GetPosOnCuve(0.25f), orb.Transform.Position);
        mover.path100 = -25f;
        mover.Move();
        Near(path.GetPosOnCuve(0.75f), orb.Transform.Position);
    }

    [Fact]
    public void ProfileCurve_CountsThreeSecondsOfSamplesOnInit()
    {
        var profile = new EffectProfileCurve { FPS = 60 };
        // The count reads 90 until Init recomputes it as 3 × 60 = 180.
        Assert.Equal(90, profile.m_ValueCount);
        profile.Init();
        Assert.Equal(180, profile.m_ValueCount);
        Assert.Same(profile.curve, profile.Update());
    }
}
