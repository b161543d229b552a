using System.Numerics;
using Platform.Input;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.Tests.Entities;

public sealed class TouchInputTests : IDisposable
{
    private readonly TouchInputFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ZnInputSource S => _f.Source;

    [Fact]
    public void NoTouch_IsMinusTwoAndNotHolding()
    {
        Assert.Equal(-2, S.CurrentTouchIndex);
        Assert.False(S.isHolding);
        Assert.Equal(0f, S.viewX);
    }

    [Fact]
    public void OneTouchBegunOverTheUI_HoldsAndTurnsTheViewDragOff()
    {
        _f.Frame(s => s.SetTouch(0, TouchInputFixture.OverUI, TouchPhase.Began));
        Assert.True(S.isHolding);
        Assert.Equal(-1, S.CurrentTouchIndex);

        // Dragged out of the UI it still counts as begun over it.
        _f.Frame(s => s.SetTouch(0, new Vector2(500, 400), TouchPhase.Moved));
        Assert.True(S.isHolding);
        Assert.Equal(0f, S.viewX);
        Assert.Equal(0f, S.viewY);
    }

    [Fact]
    public void OneTouchOffTheUI_DragsTheViewWithTheNormalisedMovement()
    {
        _f.Frame(s => s.SetTouch(0, new Vector2(400, 300), TouchPhase.Began));
        Assert.Equal(0, S.CurrentTouchIndex);
        _f.Frame(s => s.SetTouch(0, new Vector2(430, 340), TouchPhase.Moved));
        Assert.False(S.isHolding);
        Assert.Equal(0.6f, S.viewX, 4);
        Assert.Equal(0.8f, S.viewY, 4);

        S.isEnabled = false;
        Assert.Equal(0f, S.viewX);
        S.isEnabled = true;

        // A second finger off the UI stops the view drag: that is a pinch.
        _f.Frame(s => s.SetTouch(1, new Vector2(600, 300), TouchPhase.Began));
        _f.Frame(s => s.SetTouch(0, new Vector2(440, 340), TouchPhase.Moved));
        Assert.Equal(0f, S.viewX);
    }

    [Theory]
    [InlineData(false, 2, true)]
    [InlineData(true, 2, false)]
    [InlineData(false, 3, false)]
    public void Pinch_ZoomsOnlyWithExactlyTwoFingersBegunOffTheUI(bool onUI, int fingers, bool zooms)
    {
        TouchInputFixture.InstallZoomAxis();
        Vector2[] start = { new(300, 300), new(500, 300), new(400, 500) };
        _f.Frame(s =>
        {
            for (int i = 0; i < fingers; i++)
            {
                s.SetTouch(i, onUI ? TouchInputFixture.OverUI + new Vector2(i * 10, 0) : start[i], TouchPhase.Began);
            }
        });

        // Spread the first two fingers by 60 pixels.
        _f.Frame(s =>
        {
            s.SetTouch(0, (onUI ? TouchInputFixture.OverUI : start[0]) - new Vector2(30, 0), TouchPhase.Moved);
            s.SetTouch(1, (onUI ? TouchInputFixture.OverUI + new Vector2(10, 0) : start[1]) + new Vector2(30, 0), TouchPhase.Moved);
        });
        float expected = zooms ? 60f / 600f : 0f;
        Assert.Equal(expected, S.GetValue(ZnInputSource.k_ActionZoomName), 5);
        Assert.Equal(expected, S.m_FingerActionDic[ZnInputSource.k_ActionZoomName].value, 5);
        Assert.Equal(0f, S.viewX);

        _f.Frame(s => s.SetTouch(1, start[1], TouchPhase.Ended));
        Assert.Equal(zooms, S.m_FingerActionDic[ZnInputSource.k_ActionZoomName].isJustReleased);
    }

    [Fact]
    public void PinchingFingers_PositiveWhenSpreading_NegativeWhenClosing_AndNothingWithoutTheAxis()
    {
        _f.Frame(s =>
        {
            s.SetTouch(0, new Vector2(300, 300), TouchPhase.Began);
            s.SetTouch(1, new Vector2(500, 300), TouchPhase.Began);
        });
        _f.Frame(s => s.SetTouch(0, new Vector2(330, 300), TouchPhase.Moved));
        Assert.Equal(-30f / 600f, S.m_FingerActionDic[ZnInputSource.k_ActionZoomName].value, 5);

        // The settings lack "Camera Zoom": the rig reads 0.
        Assert.Equal(0f, S.GetValue(ZnInputSource.k_ActionZoomName));
        TouchInputFixture.InstallZoomAxis();
        Assert.Equal(-30f / 600f, S.GetValue(ZnInputSource.k_ActionZoomName), 5);
    }

    [Fact]
    public void Keys_MovementAndActionNames()
    {
        TouchInputFixture.InstallZoomAxis();
        _f.Frame(s =>
        {
            s.SetKey(KeyCode.D, true);
            s.SetKey(KeyCode.LeftArrow, true);
            s.SetKey(KeyCode.W, true);
            s.SetKey(KeyCode.Space, true);
        });
        Assert.Equal(0f, S.movementX);
        Assert.Equal(1f, S.movementY);
        Assert.Equal(1f, S.movementSqr);
        Assert.True(S.IsJustPressed(KeyCode.W));
        Assert.True(S.IsJustPressed((int)KeyCode.W));
        Assert.True(S.IsPressed("Jump"));
        Assert.True(S.IsJustPressed("Jump"));
        Assert.False(S.IsReleased("Jump"));
        Assert.False(S.IsPressed("Fire9"));
        Assert.False(S.IsReleased("Fire9"));
        Assert.Equal(0f, S.GetValue("Fire9"));
        Assert.Equal(0f, S.GetValue((int)KeyCode.W));

        _f.Frame(s =>
        {
            s.SetKey(KeyCode.W, false);
            s.SetKey(KeyCode.D, false);
            s.SetKey(KeyCode.Space, false);
        });
        Assert.True(S.IsJustReleased(KeyCode.W));
        Assert.True(S.IsReleased(KeyCode.W));
        Assert.True(S.IsJustReleased("Jump"));
        Assert.True(S.IsReleased("Jump"));
        Assert.Equal(-1f, S.movementX);

        S.isEnabled = false;
        Assert.Equal(0f, S.movementX);
        Assert.Equal(0f, S.movementSqr);
        Assert.False(S.IsReleased(KeyCode.W));
        Assert.False(S.isViewingActivated);
    }

    [Theory]
    [InlineData(0, -1, false, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(1, -1, true, true)]
    [InlineData(1, 1, false, false)]
    [InlineData(2, 1, false, true)]
    [InlineData(3, 1, false, true)]
    [InlineData(3, 0, false, true)]
    [InlineData(4, 2, false, true)]
    [InlineData(4, 0, false, false)]
    [InlineData(5, 0, false, false)]
    [InlineData(5, -1, true, true)]
    [InlineData(6, 0, false, false)]
    public void ViewActivator_ChoosesWhichPointerTurnsViewingOn(int activator, int mouseButton, bool touch, bool active)
    {
        S.ViewActivator = activator;
        _f.Frame(s =>
        {
            if (mouseButton >= 0)
            {
                s.SetMouseButton(mouseButton, true);
            }

            if (touch)
            {
                s.SetTouch(0, new Vector2(400, 300), TouchPhase.Began);
            }
        });
        Assert.Equal(active, S.isViewingActivated);
        Assert.Equal(0f, S.inputFromCameraAngle);
        S.inputFromAvatarAngle = 30;
        Assert.Equal(0f, S.inputFromAvatarAngle);
    }
}
