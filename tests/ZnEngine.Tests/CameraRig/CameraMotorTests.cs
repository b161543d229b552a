using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;

namespace ZnEngine.Tests.CameraRig;

public class CameraMotorTests
{
    private static (CameraRigController Rig, Transform Anchor, Transform Camera) Make(params CameraMotor[] motors)
    {
        var rigGo = new SceneObject("Rig");
        CameraRigController rig = rigGo.AddComponent<CameraRigController>();
        foreach (CameraMotor m in motors)
        {
            rig.AddMotor(m);
        }

        var cam = new SceneObject("Cam");
        rig.Camera = cam.AddComponent<Platform.Rendering.Camera>();
        var anchor = new SceneObject("Anchor");
        rig.Anchor = anchor.Transform;
        rig.ActivateMotor(0);
        return (rig, anchor.Transform, cam.Transform);
    }

    private static Vector3 Arm(float thetaDegrees) =>
        new(MathF.Sin(thetaDegrees * MathQ.Deg2Rad), MathF.Cos(thetaDegrees * MathQ.Deg2Rad), 0);

    [Theory]
    [InlineData(90f, 7f, 5f, 5f)] // level: the current distance
    [InlineData(0f, 7f, 5f, 7f)] // straight above: R
    [InlineData(0.5f, 7f, 5f, 11.89866f)] // just off straight above: towards R + h
    [InlineData(135f, 7f, 5f, 2.61866f)] // below: nearer
    [InlineData(45f, 4f, 6f, 4f)] // R <= D: h = 0, always R
    public void OrbitDistance_FollowsTheSphereAboveTheFocus(float theta, float radius, float distance, float expected)
    {
        Assert.Equal(expected, ZnEngineFixedMotor.OrbitDistance(Arm(theta) * 3, radius, distance), 2);
    }

    [Fact]
    public void OrbitDistance_RisesBetweenLevelAndAbove()
    {
        float level = ZnEngineFixedMotor.OrbitDistance(Arm(90), 7, 5);
        float mid = ZnEngineFixedMotor.OrbitDistance(Arm(45), 7, 5);
        float high = ZnEngineFixedMotor.OrbitDistance(Arm(5), 7, 5);
        Assert.True(level < mid && mid < high && high < 7 + MathF.Sqrt(24));
        Assert.Equal(7f, ZnEngineFixedMotor.OrbitDistance(Vector3.Zero, 7, 5));
    }

    [Fact]
    public void FixedMotor_DistanceAndRadiusLimits()
    {
        using var host = new HeadlessHost();
        host.Start();
        var m = new ZnEngineFixedMotor { Distance = 7 };
        Assert.Equal(7f, m.MaxDistance);
        m.SetMaxDistance(20);
        Assert.Equal(7f, m.MaxDistance);
        Assert.Equal(7f, m.Distance);
        m.SetOrbitRadius(3);
        Assert.Equal(7f, m.orbitRadius);
        m.SetMaxDistance(-4);
        Assert.Equal(0f, m.MaxDistance);
    }

    [Fact]
    public void FixedMotor_LevelAtD_PitchClampedAndRecomputed_YawFree()
    {
        using var host = new HeadlessHost();
        host.Start();
        var m = new ZnEngineFixedMotor { Distance = 5, orbitRadius = 7, MinPitch = -20, MaxPitch = 40, PitchSpeed = 100, YawSpeed = 100 };
        (CameraRigController rig, Transform anchor, Transform cam) = Make(m);
        anchor.Position = new Vector3(2, 0, 3);

        rig.Transform.Rotation = MathQ.Euler(0, 170, 0);
        rig.Tick(0.1f);
        Assert.Equal(5f, Vector3.Distance(cam.Position, anchor.Position), 3);
        Assert.Equal(170f, MathQ.ToEuler(cam.Rotation).Y, 2);

        rig.Transform.Rotation = MathQ.Euler(80, 0, 0);
        rig.Tick(0.1f);
        Vector3 e = MathQ.ToEuler(cam.Rotation);
        Assert.Equal(40f, e.X, 2);
        float theta = 50f;
        Assert.Equal(ZnEngineFixedMotor.OrbitDistance(Arm(theta), 7, 5), Vector3.Distance(cam.Position, anchor.Position), 2);
        Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        Assert.True(Vector3.Dot(Vector3.Normalize(anchor.Position - cam.Position), look) > 0.9999f);
    }

    private static (CameraRigController Rig, CloseupTransitionMotor Closeup) Closeup(Vector3 start, Vector3 end)
    {
        var a = new ZnEngineFixedMotor { Distance = 2 };
        var b = new ZnEngineFixedMotor { Distance = 6 };
        var t = new CloseupTransitionMotor { StartMotor = a, EndMotor = b, TransitionTime = 1.5f, EndMotorIndex = 1 };
        t.SetParams(start, 2, 9, new Vector2(1, 1), Quaternion.Identity, end, 6, 2, new Vector2(0.5f, 3f), MathQ.Euler(30, 0, 0));
        (CameraRigController rig, _, _) = Make(t, b, a);
        rig.ActivateMotor(0);
        return (rig, t);
    }

    [Theory]
    [InlineData(6f, 2f)] // 6 units at speed 3
    [InlineData(0f, 1.5f)] // equal positions: the transition time
    public void Closeup_EndsInTheFirstFrameAfterItsSpanAndHandsOver(float apart, float seconds)
    {
        using var host = new HeadlessHost();
        host.Start();
        (CameraRigController rig, CloseupTransitionMotor t) = Closeup(Vector3.Zero, new Vector3(0, 0, -apart));
        Assert.Equal(1f, t.m_StartZoom);
        float elapsed = 0;
        const float dt = 0.25f;
        while (rig.ActiveMotorIndex == 0 && elapsed < 10)
        {
            rig.Tick(dt);
            elapsed += dt;
        }

        Assert.Equal(seconds + dt, elapsed, 4);
        Assert.Equal(1, rig.ActiveMotorIndex);
    }

    [Fact]
    public void Closeup_ForcesTheZoomEveryFrame_AndTakesTheEndAnchor()
    {
        using var host = new HeadlessHost();
        host.Start();
        (CameraRigController rig, CloseupTransitionMotor t) = Closeup(Vector3.Zero, new Vector3(0, 0, -6));
        Assert.False(t.UseRigAnchor);
        rig.Tick(0.5f);
        Assert.Equal(1.25f, rig.m_CurrentZoomScale, 3);
        rig.m_CurrentZoomScale = 3f;
        rig.m_TargetZoomScale = 3f;
        rig.Tick(0.5f);
        Assert.Equal(1.5f, rig.m_CurrentZoomScale, 3);
        Assert.Equal(1.5f, rig.m_TargetZoomScale, 3);
        Assert.Equal((0.75f, 2f), (rig.m_MinZoomScale, rig.m_MaxZoomScale));
    }
}

public class CameraHelperTests
{
    private static CameraRigController MakeRig(CameraMotor motor)
    {
        var go = new SceneObject("Rig");
        CameraRigController rig = go.AddComponent<CameraRigController>();
        rig.AddMotor(motor);
        rig.ActivateMotor(0);
        return rig;
    }

    [Fact]
    public void Shake_ConsecutiveIds_AndAReleasedCurveStartsNothing()
    {
        using var host = new HeadlessHost();
        host.Start();
        CameraRigController rig = MakeRig(new ZnEngineFixedMotor());
        var curves = AnimationCurveManager.GetInstance();
        int curve = curves.CreateAniCurve(0, 0);
        curves.AddKeyFrame(curve, 0, 1, 0, 0, 0, 0, 0);
        int first = CameraHelper.Shake(1, 2, 1, Vector3.One, curve);
        int second = CameraHelper.Shake(1, 2, 1, Vector3.One, null);
        Assert.Equal(first + 1, second);
        CameraHelper.StopShake(first);
        Assert.True(rig.IsShaking);
        curves.ReleaseAniCurve(curve);
        Assert.Equal(0, CameraHelper.Shake(1, 2, 1, Vector3.One, curve));
        Assert.Equal(second, rig.ShakeId);
        Assert.True(rig.IsShaking);
        CameraHelper.StopShake(second);
        Assert.False(rig.IsShaking);
    }

    [Fact]
    public void OrbitRadius_OnlyOfTheFixedMotor_CullingMaskAnswersTheOld_ZoomInitOrder()
    {
        using var host = new HeadlessHost();
        host.Start();
        var fixedMotor = new ZnEngineFixedMotor { orbitRadius = 9 };
        CameraRigController rig = MakeRig(fixedMotor);
        rig.AddMotor(new YawPitchMotor());
        Assert.Equal(9f, CameraHelper.GetOrbitRadius());
        CameraHelper.SetActivateMotor(1);
        Assert.Equal(0f, CameraHelper.GetOrbitRadius());
        CameraHelper.SetOrbitRadius(3);
        Assert.Equal(9f, fixedMotor.orbitRadius);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Platform.Rendering.Camera cam = main.AddComponent<Platform.Rendering.Camera>();
        cam.CullingMask = 0b1011;
        Assert.Equal(0b1011, CameraHelper.SetCullingMask(0b0100));
        Assert.Equal(0b0100, CameraHelper.SetCullingMask(-1));

        // Maximum first: a range above the old one is taken whole; the current value is held inside it.
        CameraHelper.InitZoomScale(2, 3, 2.5f);
        Assert.Equal((2f, 3f, 2.5f), (CameraHelper.GetMinZoomScale(), CameraHelper.GetMaxZoomScale(), CameraHelper.GetZoomScale()));
        // A range wholly below the old one: the maximum is held at the old minimum before the minimum moves.
        CameraHelper.InitZoomScale(0.2f, 0.8f, 5f);
        Assert.Equal((0.2f, 2f, 2f), (CameraHelper.GetMinZoomScale(), CameraHelper.GetMaxZoomScale(), CameraHelper.GetZoomScale()));
    }

    [Fact]
    public void WithoutARig_AnswersZeroAndNone()
    {
        using var host = new HeadlessHost();
        host.Start();
        Assert.Null(CameraRigController.Instance);
        Assert.Equal(0, CameraHelper.Shake(1, 1, 1, Vector3.One, null));
        Assert.Null(CameraHelper.GetCamera());
        Assert.Equal(0f, CameraHelper.GetDistance());
        Assert.False(CameraHelper.IsZoomEnabled);
    }
}

public class TweenExTests
{
    private static void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            TweenManager.Update(step, step);
        }
    }

    [Fact]
    public void ToValueInt_RisesInWholeNumbersTo10()
    {
        using var host = new HeadlessHost();
        host.Start();
        var seen = new List<int>();
        TweenEx.ToValueInt(0, 10, 1, seen.Add);
        Run(1.2f);
        Assert.Equal(10, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void DOLocalRotateZ_From350To10_TurnsBackThrough340()
    {
        using var host = new HeadlessHost();
        host.Start();
        var t = new SceneObject("Dial").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        var angles = new List<float>();
        TweenEx.DOLocalRotateZ(t, 10, 1).SetEase(Ease.Linear).OnUpdate(() => angles.Add(t.LocalEulerAngles.Z));
        Run(1f, 0.1f);
        Assert.Contains(angles, a => MathF.Abs(a - 180) < 20);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 2);
        Assert.True(angles[0] < 350 && angles[0] > 300);
    }

    [Fact]
    public void SizeDelta_OneAxisEach_ScalePulse_AndDelay()
    {
        using var host = new HeadlessHost();
        host.Start();
        var rect = new SceneObject("Panel").AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 50);
        TweenEx.DoSizeDeltaX(rect, 300, 0.5f);
        Run(0.5f);
        Assert.Equal(new Vector2(300, 50), rect.SizeDelta);
        TweenEx.DoSizeDeltaY(rect, 10, 0.5f);
        Run(0.5f);
        Assert.Equal(new Vector2(300, 10), rect.SizeDelta);

        var item = new SceneObject("Loot").Transform;
        item.LocalScale = new Vector3(2, 2, 2);
        TweenEx.DoSizeScaleAnimation(item, 1.2f, 0.2f);
        Run(0.2f);
        Assert.Equal(2.4f, item.LocalScale.X, 3);
        Run(0.25f);
        Assert.Equal(2f, item.LocalScale.X, 3);

        bool done = false;
        TweenEx.Delay(2).OnComplete(() => done = true);
        Run(1.9f, 0.1f);
        Assert.False(done);
        Run(0.2f, 0.1f);
        Assert.True(done);
    }
}
