using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.Tests.UI;

public sealed class MoveSceneTests : IDisposable
{
    private readonly PointerFixture _f = new();
    private readonly CameraRigController _rig;
    private readonly MoveScene _move;

    public MoveSceneTests()
    {
        _rig = new SceneObject("Rig").AddComponent<CameraRigController>();
        _move = new SceneObject("Move").AddComponent<MoveScene>();
        _f.Host.RunFrame();
        _move.SetStartCameraPosition(0, 0, 0);
        _move.SetEndCameraPosition(10, 20, 40);
        _move.SetStartCameraRotation(0, 0, 0);
        _move.SetEndCameraRotation(30, 60, 90);
    }

    public void Dispose() => _f.Dispose();

    private static float Ease(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

    /// <summary>Presses at the centre and moves by (dx, dy) pixels in four frames, still held.</summary>
    private void Hold(float dx, float dy)
    {
        var from = new Vector2(400, 300);
        _f.Mouse(from, false);
        _f.Mouse(from, true);
        for (int i = 1; i <= 4; i++)
        {
            _f.Mouse(from + (new Vector2(dx, dy) * (i / 4f)), true);
        }
    }

    [Theory]
    [InlineData(-160f, 0f, 0.2f, 0f)]
    [InlineData(-1600f, 0f, 1f, 0f)]
    [InlineData(160f, 0f, 0f, 0f)]
    [InlineData(0f, -120f, 0f, 0.2f)]
    [InlineData(-400f, -300f, 0.5f, 0.5f)]
    public void Drag_MovesTheEasedOffsetsWithClamps(float dx, float dy, float ox, float oy)
    {
        Hold(dx, dy);
        Assert.True(_move.IsDragging);
        Assert.Equal(ox, _move.CurOffsetX, 4);
        Assert.Equal(oy, _move.CurOffsetYZ, 4);
        float a = Ease(ox), b = Ease(oy);
        Assert.True(Vector3.Distance(new Vector3(10 * a, 20 * b, 40 * b), _rig.Transform.Position) < 1e-3f, $"rig at {_rig.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(30 * a, 60 * b, 90 * b), _move.CurCameraRotation) < 1e-3f);
    }

    [Fact]
    public void PressOverUI_NeverDrags_AndLeavesNoInertia()
    {
        _f.Image<PointerRecorder>("Panel", new Vector2(400, 300), new Vector2(200, 200));
        _f.Host.RunFrame();
        _f.Drag(new Vector2(400, 300), new Vector2(100, 300));
        Assert.False(_move.IsDragging);
        for (int i = 0; i < 10; i++)
        {
            _f.Host.RunFrame();
        }

        Assert.Equal(0f, _move.CurOffsetX);
        Assert.Equal(Vector3.Zero, _move.Velocity);
    }

    [Fact]
    public void Release_KeepsSliding_AndTheInertiaDiesDown()
    {
        Hold(-160, 0);
        _f.Mouse(new Vector2(240, 300), false);
        float atRelease = _move.CurOffsetX;
        Assert.True(_move.Velocity.X > 0);
        var seen = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _f.Host.RunFrame();
            seen.Add(_move.CurOffsetX);
        }

        Assert.True(seen[0] > atRelease);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(_move.Velocity.LengthSquared() < 1e-10f, $"still moving at {_move.Velocity}");
        Assert.Equal(seen[^1], seen[^5]);
    }

    [Fact]
    public void Release_WithAZeroFrameTime_ZeroesTheVelocity()
    {
        Hold(-160, 0);
        _f.Host.ManualClock.Step = 0;
        _f.Mouse(new Vector2(240, 300), false);
        Assert.Equal(Vector3.Zero, _move.Velocity);
        Assert.False(float.IsNaN(_move.CurOffsetX));
    }

    [Fact]
    public void PoseDifferingOnlyInRotationY_MapsVerticalDragsToThatRotationAlone()
    {
        _move.SetStartCameraPosition(1, 2, 3);
        _move.SetEndCameraPosition(1, 2, 3);
        _move.SetStartCameraRotation(10, 0, 0);
        _move.SetEndCameraRotation(10, 90, 0);
        _move.SetCameraRotation(10, 45, 0);
        Assert.Equal(0.5f, _move.CurOffsetYZ, 4);
        Assert.Equal(0f, _move.CurOffsetX);
        Assert.Equal(45f, _rig.Transform.EulerAngles.Y, 2);

        Hold(0, -60); // +0.1
        Assert.Equal(0.6f, _move.CurOffsetYZ, 4);
        Assert.Equal(new Vector3(1, 2, 3), _move.CurCameraPosition);
        Assert.True(Vector3.Distance(new Vector3(10, 90 * Ease(0.6f), 0), _move.CurCameraRotation) < 1e-3f);
    }
}
