using System.Numerics;
using Platform.Content.Serialization;
using Platform.Input;
using TestSupport;

namespace Platform.Tests.Input;

public sealed class InputSettingsTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();
    private readonly InputState _input = new();
    private readonly InputState _saved = Platform.Input.Input.State;

    public InputSettingsTests()
    {
        Platform.Input.Input.State = _input;
        var settings = JsonAssetSerializer.Deserialize<InputSettings>("""
            { "m_Axes": [
                { "m_Name": "Horizontal", "m_PositiveButton": "d", "m_NegativeButton": "a", "m_AltPositiveButton": "right",
                  "m_Gravity": 2, "m_Sensitivity": 4, "m_Snap": true },
                { "m_Name": "Fire1", "m_PositiveButton": "mouse 0", "m_AltPositiveButton": "left ctrl" },
                { "m_Name": "Camera Zoom", "m_Type": 1, "m_Axis": 2, "m_Sensitivity": 0.5, "m_Dead": 0 },
                { "m_Name": "Mouse X", "m_Type": 1, "m_Axis": 0, "m_Sensitivity": 0.1, "m_Invert": true, "m_Dead": 0 }
            ] }
            """, "test");
        InputSettings.Install(settings);
    }

    public void Dispose()
    {
        Platform.Input.Input.State = _saved;
        _state.Dispose();
    }

    private void Frame(Action<InputState> set, float dt = 0.1f)
    {
        _input.BeginFrame();
        set(_input);
        _input.EndPoll(dt);
    }

    [Fact]
    public void KeyAxes_EaseWithSensitivityAndGravity_AndSnapOnReversal()
    {
        Frame(s => s.SetKey(KeyCode.D, true));
        Assert.Equal(0.4f, Platform.Input.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, Platform.Input.Input.GetAxisRaw("Horizontal"));
        Frame(_ => { });
        Frame(_ => { });
        Assert.Equal(1f, Platform.Input.Input.GetAxis("Horizontal"), 4);

        Frame(s => s.SetKey(KeyCode.D, false));
        Assert.Equal(0.8f, Platform.Input.Input.GetAxis("Horizontal"), 4);

        // Snap: pressing the opposite key starts from 0.
        Frame(s => s.SetKey(KeyCode.A, true));
        Assert.Equal(-0.4f, Platform.Input.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Buttons_AnswerDownHeldAndUpForAnyOfTheirKeysOrMouseButtons()
    {
        Frame(s => s.SetMouseButton(0, true));
        Assert.True(Platform.Input.Input.GetButtonDown("Fire1"));
        Assert.True(Platform.Input.Input.GetButton("Fire1"));
        Frame(s => s.SetKey(KeyCode.LeftControl, true));
        Assert.True(Platform.Input.Input.GetButtonDown("Fire1"), "each key of the entry reports its own press");
        Frame(s =>
        {
            s.SetMouseButton(0, false);
            s.SetKey(KeyCode.LeftControl, false);
        });
        Assert.True(Platform.Input.Input.GetButtonUp("Fire1"));
        Assert.False(Platform.Input.Input.GetButton("Fire1"));
    }

    [Fact]
    public void MouseAxes_ReadThisFramesMovementAndWheel()
    {
        Frame(s => s.MousePosition = new Vector2(100, 100));
        Frame(s =>
        {
            s.MousePosition = new Vector2(130, 100);
            s.ScrollDelta = new Vector2(0, 2);
        });
        Assert.Equal(1f, Platform.Input.Input.GetAxis("Camera Zoom"), 4);
        Assert.Equal(-3f, Platform.Input.Input.GetAxis("Mouse X"), 4);
        Frame(_ => { });
        Assert.Equal(0f, Platform.Input.Input.GetAxis("Camera Zoom"));
        Assert.Equal(0f, Platform.Input.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void UnknownNames_AreReportedUnknownAndAnswerFalseAndZero()
    {
        Frame(s => s.SetKey(KeyCode.D, true));
        Assert.True(Platform.Input.Input.HasAxis("Horizontal"));
        Assert.False(Platform.Input.Input.HasAxis("Jump"));
        Assert.False(Platform.Input.Input.GetButton("Jump"));
        Assert.False(Platform.Input.Input.GetButtonDown("Jump"));
        Assert.Equal(0f, Platform.Input.Input.GetAxis("Jump"));

        Assert.Equal(KeyCode.LeftShift, KeyNames.Parse("Left Shift"));
        Assert.Equal(KeyCode.F12, KeyNames.Parse("f12"));
        Assert.Equal(KeyCode.None, KeyNames.Parse("f13"));
    }
}
