using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.CameraRig;

public class CameraRigTests
{
    private sealed class FakeInput : ICameraInputSource
    {
        public float viewX { get; set; }

        public float viewY { get; set; }

        public bool isViewingActivated { get; set; } = true;

        public float Zoom { get; set; }

        public float GetValue(string action) => action == CameraRigController.ZoomActionName ? Zoom : 0;
    }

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
        rig.ActivateHighestPriority();
        return (rig, anchor.Transform, cam.Transform);
    }

    [Fact]
    public void Rig_FollowsAMovingAnchor_AtTheMotorsDistance()
    {
        using var host = new HeadlessHost();
        host.Start();
        var motor = new YawPitchMotor { Distance = 4, Angles = new Vector3(30, 90, 0) };
        (CameraRigController rig, Transform anchor, Transform cam) = Make(motor);
        rig.AnchorOffset = new Vector3(0, 1, 0);
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(3, 0, -2), new Vector3(8, 1, 5) })
        {
            anchor.Position = p;
            rig.Tick(0.1f);
            Vector3 focus = p + new Vector3(0, 1, 0);
            Assert.Equal(4f, Vector3.Distance(cam.Position, focus), 3);
            Vector3 look = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
            Assert.True(Vector3.Dot(Vector3.Normalize(focus - cam.Position), look) > 0.9999f);
        }
    }

    [Fact]
    public void Priorities_PickTheHighest_FirstOnTies()
    {
        using var host = new HeadlessHost();
        host.Start();
        (CameraRigController rig, _, _) = Make(new YawPitchMotor { Priority = 1 }, new YawPitchMotor { Priority = 3 }, new YawPitchMotor { Priority = 3 });
        Assert.Equal(1, rig.ActiveMotorIndex);
        Assert.False(rig.ActivateMotor(7));
        Assert.Equal(1, rig.ActiveMotorIndex);
    }

    [Fact]
    public void Blend_GoesFromTheLastPoseToTheNewMotor_AndACutByDefault()
    {
        using var host = new HeadlessHost();
        host.Start();
        var near = new YawPitchMotor { Distance = 2, Priority = 1 };
        var far = new YawPitchMotor { Distance = 6 };
        (CameraRigController rig, _, Transform cam) = Make(near, far);
        rig.Tick(0.1f);
        Assert.Equal(-2f, cam.Position.Z, 4);
        rig.ActivateMotor(1);
        rig.Tick(0.1f);
        Assert.Equal(-6f, cam.Position.Z, 4);

        rig.BlendInTime = 1f;
        rig.ActivateMotor(0);
        rig.Tick(0.5f);
        Assert.Equal(-4f, cam.Position.Z, 3);
        rig.Tick(0.5f);
        Assert.Equal(-2f, cam.Position.Z, 3);
    }

    [Fact]
    public void Zoom_FollowsInput_AndStaysInsideTheLimits()
    {
        using var host = new HeadlessHost();
        host.Start();
        (CameraRigController rig, _, Transform cam) = Make(new YawPitchMotor { Distance = 4 });
        var input = new FakeInput { isViewingActivated = false, Zoom = 5f };
        rig.InputSource = input;
        rig.SetZoomRange(0.5f, 1.5f);
        for (int i = 0; i < 30; i++)
        {
            rig.Tick(0.1f);
        }

        Assert.Equal(0.5f, rig.m_TargetZoomScale);
        Assert.Equal(0.5f, rig.m_CurrentZoomScale, 2);
        Assert.Equal(-2f, cam.Position.Z, 1);
        input.Zoom = -50f;
        rig.Tick(0.1f);
        Assert.Equal(1.5f, rig.m_TargetZoomScale);

        rig.m_CurrentZoomScale = 9f;
        Assert.Equal(1.5f, rig.m_CurrentZoomScale);
        rig.m_MinZoomScale = 4f;
        Assert.Equal(1.5f, rig.m_MinZoomScale);
    }

    [Fact]
    public void Shake_IdsCountFromOne_OnlyTheLatestStops_AndTheRigPoseStaysUnshaken()
    {
        using var host = new HeadlessHost();
        host.Start();
        (CameraRigController rig, _, Transform cam) = Make(new YawPitchMotor { Distance = 4 });
        int first = rig.Shake(1, 1, 1, Vector3.One, null, 0, Vector3.Zero, null);
        int second = rig.Shake(1, 1, 1, Vector3.One, null, 0, Vector3.Zero, null);
        Assert.Equal((1, 2), (first, second));
        rig.StopShake(first);
        Assert.True(rig.IsShaking);
        rig.Tick(0.1f);
        Assert.NotEqual(rig.Transform.Position, cam.Position);
        Assert.Equal(-4f, rig.Transform.Position.Z, 4);
        rig.StopShake(second);
        Assert.False(rig.IsShaking);
        Assert.Equal(1f, rig.m_TimeScale);
        rig.Tick(0.1f);
        Assert.Equal(rig.Transform.Position, cam.Position);
    }

    [Fact]
    public void ViewDrag_TurnsAYawPitchMotor_WithinItsPitchLimits()
    {
        using var host = new HeadlessHost();
        host.Start();
        var motor = new YawPitchMotor { Distance = 4, YawSpeed = 100, PitchSpeed = 100, MaxPitch = 30 };
        (CameraRigController rig, _, _) = Make(motor);
        var input = new FakeInput { viewX = 1 };
        rig.InputSource = input;
        rig.Tick(0.5f);
        Assert.Equal(50f, motor.Angles.Y, 3);
        Assert.Equal(new Vector3(0, 50, 0), motor.InputEuler);
        input.viewX = 0;
        input.viewY = -1;
        rig.Tick(1f);
        Assert.Equal(30f, motor.Angles.X, 3);
        input.isViewingActivated = false;
        rig.Tick(1f);
        Assert.Equal(Vector3.Zero, motor.InputEuler);
    }

    [Fact]
    public void StoredDefinitions_BuildMotors_AndLinkTransitions()
    {
        using var host = new HeadlessHost();
        host.Start();
        var go = new SceneObject("Rig");
        go.SetActive(false);
        CameraRigController rig = go.AddComponent<CameraRigController>();
        rig.MotorDefinitions =
        [
            new CameraMotorDefinition { Type = "YawPitchMotor", Name = "A", Distance = 3 },
            new CameraMotorDefinition { Type = "Nope", Name = "Skipped" },
            new CameraMotorDefinition { Type = "TransitionMotor", Name = "T", StartMotor = 0, EndMotor = 0, Priority = 2 },
        ];
        go.SetActive(true);
        rig.ActivateHighestPriority();
        Assert.Equal(2, rig.Motors.Count);
        Assert.Equal("T", rig.ActiveMotor!.Name);
        var t = (TransitionMotor)rig.ActiveMotor;
        Assert.Same(rig.Motors[0], t.StartMotor);
        Assert.Equal(3f, rig.Motors[0].Distance);
        rig.Anchor = new SceneObject("Anchor").Transform;
        rig.Tick(0.6f);
        rig.Tick(0.6f);
        Assert.Equal(0, rig.ActiveMotorIndex);
    }
}
