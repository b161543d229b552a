using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Effect;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Effect;

public sealed class BillboardEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HostOptions { FixedStep = 0.125 });

    public BillboardEffectTests()
    {
        _host.Start();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 5, -13);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        RenderSetting.isScaleRole = true;
        _host.Dispose();
    }

    private static BillboardEffect Make(BillBoardAxisType axis, Vector3 position)
    {
        var go = new SceneObject("Sign " + axis);
        go.Transform.Position = position;
        BillboardEffect b = go.AddComponent<BillboardEffect>();
        b.rotAxis = axis;
        return b;
    }

    [Fact]
    public void Axes_FaceTheCamera_FreelyLevelOrUpright()
    {
        BillboardEffect any = Make(BillBoardAxisType.eAxisAny, Vector3.Zero);
        BillboardEffect level = Make(BillBoardAxisType.eAxisY, Vector3.Zero);
        BillboardEffect plat = Make(BillBoardAxisType.Plat, new Vector3(3, 0, 0));
        _host.RunFrame();
        Vector3 camBack = -Camera.Main!.Transform.Forward;

        Assert.True(Vector3.Distance(camBack, any.Transform.Forward) < 1e-4f);
        Assert.Equal(0f, level.Transform.Forward.Y, 4);
        Assert.True(Vector3.Distance(Vector3.Normalize(camBack with { Y = 0 }), level.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitY, plat.Transform.Up) < 1e-4f);
        Vector3 right = Vector3.Normalize(new Vector3(-13 - 0, 0, 3 - 0));
        Assert.True(Vector3.Distance(right, plat.Transform.Right) < 1e-4f, $"{plat.Transform.Right}");
    }

    [Theory]
    [InlineData(13f, 1f)]
    [InlineData(26f, 1.5f)]
    [InlineData(3f, 1f)]
    public void DistanceScale_ClampedBetweenMinAndMax(float distance, float expected)
    {
        var cam = Camera.Main!.Transform;
        BillboardEffect b = Make(BillBoardAxisType.eAxisAny, cam.Position + (cam.Forward * distance));
        b.bIsScale = true;
        _host.RunFrame();
        Assert.Equal(expected, b.curScale, 3);
        Assert.Equal(expected, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ScaleState_AndTheRoleSwitch()
    {
        var cam = Camera.Main!.Transform;
        BillboardEffect b = Make(BillBoardAxisType.eAxisAny, cam.Position + (cam.Forward * 19.5f));
        b.SetScaleState(false, 2);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        b.SetScaleState(true, 7);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        _host.RunFrame();
        Assert.Equal(1.5f, b.Transform.LocalScale.X, 3);

        RenderSetting.isScaleRole = false;
        b.Transform.Position = cam.Position + (cam.Forward * 13f);
        _host.RunFrame();
        Assert.Equal(1.5f, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void RotateEffect_SpinsAndBobsOnlyOnAxesWithSpeedAndAmplitude()
    {
        var spin = new SceneObject("Spin");
        spin.Transform.Position = new Vector3(1, 2, 3);
        spin.AddComponent<RotateEffect>().YRotateSpeed = 80;
        var bob = new SceneObject("Bob");
        bob.Transform.Position = new Vector3(1, 2, 3);
        RotateEffect r = bob.AddComponent<RotateEffect>();
        r.upDown = true;
        r.YoffsetSpeed = 1;
        r.XoffsetSpeed = 1;
        r.Xoffset = 0;
        _host.RunFrames(4);

        Assert.Equal(40f, spin.Transform.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(1, 2, 3), spin.Transform.Position);
        Assert.Equal(1f, bob.Transform.Position.X);
        Assert.Equal(3f, bob.Transform.Position.Z);
        Assert.InRange(bob.Transform.Position.Y, 2.05f, 2.5f);
    }
}
