using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.UI;

public sealed class HeldButtonTests : IDisposable
{
    private static readonly Vector2 s_At = new(400, 300);
    private readonly PointerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ConsecutiveReactButton Button()
    {
        ConsecutiveReactButton b = _f.Image<ConsecutiveReactButton>("Plus", s_At, new Vector2(100, 100));
        _f.Host.RunFrame();
        return b;
    }

    /// <summary>Presses, holds for <paramref name="seconds"/> and releases; the times of the repeats since the press.</summary>
    private List<double> Hold(ConsecutiveReactButton b, double seconds, Action<Action> listen)
    {
        var times = new List<double>();
        double pressed = 0;
        listen(() => times.Add(Time.RealtimeSinceStartup - pressed));
        _f.Mouse(s_At, false);
        _f.Mouse(s_At, true);
        pressed = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup - pressed < seconds)
        {
            _f.Mouse(s_At, true);
        }

        _f.Mouse(s_At, false);
        return times;
    }

    [Fact]
    public void Held_RepeatsAfterTheDelayThenEveryInterval_AndDoesNotClickOnRelease()
    {
        ConsecutiveReactButton b = Button();
        int clicks = 0;
        List<double> repeats = Hold(b, 1.2, l => b.AddPointerConsecutiveEvent(l));
        b.OnClick.AddListener(() => clicks++);
        double frame = 1.0 / 60.0;
        Assert.Equal(3, repeats.Count);
        double[] expected = [0.3, 0.7, 1.1];
        for (int i = 0; i < 3; i++)
        {
            // Each repeat lands on the first frame past its time, so a frame of lateness may add up per repeat.
            Assert.InRange(repeats[i], expected[i], expected[i] + ((i + 1) * frame) + 1e-3);
        }

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ReactOnce_RepeatsOnce_AndAShortPressClicksOnce()
    {
        ConsecutiveReactButton b = Button();
        b.reactOnce = true;
        Assert.Single(Hold(b, 1.2, l => b.AddPointerConsecutiveEvent(l)));

        ConsecutiveReactButton c = _f.Image<ConsecutiveReactButton>("Other", new Vector2(150, 150), new Vector2(80, 80));
        int clicks = 0;
        c.OnClick.AddListener(() => clicks++);
        _f.Mouse(new Vector2(150, 150), false);
        _f.Mouse(new Vector2(150, 150), true);
        for (int i = 0; i < 12; i++)
        {
            _f.Mouse(new Vector2(150, 150), true);
        }

        _f.Mouse(new Vector2(150, 150), false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Repeats_GoToTheClickEventUntilAConsecutiveListenerIsAdded_AndUnmatchedRemovesDoNotCount()
    {
        ConsecutiveReactButton b = Button();
        int clicks = 0, repeats = 0;
        b.OnClick.AddListener(() => clicks++);
        Hold(b, 0.5, _ => { });
        Assert.Equal(1, clicks);

        Action onRepeat = () => repeats++;
        b.AddPointerConsecutiveEvent(onRepeat);
        b.RemovePointerConsecutiveEvent(() => { }); // never added
        Assert.Equal(1, b.ConsecutiveDependencies);
        Hold(b, 0.5, _ => { });
        Assert.Equal((1, 1), (clicks, repeats));

        b.RemovePointerConsecutiveEvent(onRepeat);
        Assert.Equal(0, b.ConsecutiveDependencies);
        Hold(b, 0.5, _ => { });
        Assert.Equal((2, 1), (clicks, repeats));
    }

    [Fact]
    public void PointerEvents_AndPauseResume()
    {
        ConsecutiveReactButton b = Button();
        var seen = new List<string>();
        b.AddPointerDownEvent(() => seen.Add("down"));
        b.AddPointerUpEvent(() => seen.Add("up"));
        b.AddPointerExitEvent(() => seen.Add("exit"));
        int repeats = 0;
        b.AddPointerConsecutiveEvent(() => repeats++);
        _f.Mouse(s_At, false);
        _f.Mouse(s_At, true);
        b.PauseLongPress();
        for (int i = 0; i < 40; i++)
        {
            _f.Mouse(s_At, true);
        }

        Assert.Equal(0, repeats);
        b.ResumeLongPress();
        for (int i = 0; i < 20; i++)
        {
            _f.Mouse(s_At, true);
        }

        Assert.Equal(1, repeats);
        _f.Mouse(new Vector2(10, 10), true);
        _f.Mouse(new Vector2(10, 10), false);
        Assert.Equal(["down", "down", "exit", "up"], seen);
    }

    [Fact]
    public void ButtonAnim_FixesItsTargetAtTheFirstPress_AndIgnoresPressesWhileNotInteractable()
    {
        Button button = _f.Image<Button>("Go", s_At, new Vector2(100, 100));
        button.Transform.LocalScale = new Vector3(2, 2, 2);
        ButtonAnim anim = button.SceneObject.AddComponent<ButtonAnim>();
        _f.Host.RunFrame();
        _f.Mouse(s_At, false);
        _f.Mouse(s_At, true);
        for (int i = 0; i < 10; i++)
        {
            _f.Mouse(s_At, true);
        }

        Assert.Equal(1.8f, button.Transform.LocalScale.X, 4);
        _f.Mouse(s_At, false);
        for (int i = 0; i < 10; i++)
        {
            _f.Host.RunFrame();
        }

        Assert.Equal(2f, button.Transform.LocalScale.X, 4);
        button.Transform.LocalScale = new Vector3(4, 4, 4);
        _f.Mouse(s_At, true);
        for (int i = 0; i < 10; i++)
        {
            _f.Mouse(s_At, true);
        }

        Assert.Equal(1.8f, button.Transform.LocalScale.X, 4);
        _f.Mouse(s_At, false);

        Button locked = _f.Image<Button>("Locked", new Vector2(150, 150), new Vector2(80, 80));
        locked.Interactable = false;
        ButtonAnim lockedAnim = locked.SceneObject.AddComponent<ButtonAnim>();
        _f.Host.RunFrame();
        _f.Mouse(new Vector2(150, 150), true);
        _f.Host.RunFrame();
        _f.Mouse(new Vector2(150, 150), false);
        Assert.Null(lockedAnim.ScaleTween);
        Assert.Equal(Vector3.One, locked.Transform.LocalScale);
        _ = anim;
    }
}
