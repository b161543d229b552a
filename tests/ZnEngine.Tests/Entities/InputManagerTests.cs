using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

public sealed class InputManagerTests : EntityFixture
{
    private readonly List<string> _calls = new();

    public override void Dispose()
    {
        InputManager.Instance.EndMove();
        base.Dispose();
    }

    [Fact]
    public void Directions_TurnWithTheCamera_ReachTheHeroEachFrame_AndEndOnce()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Rotation = MathQ.Euler(30, 90, 0);
        var hero = new ZnPlayer2D();
        hero.Init();
        Registry.AddObject(1, hero);
        hero.RegStateOnBeginMoveLuaCallBack(() => _calls.Add("move"));
        hero.RegStateOnStopMoveLuaCallBack(() => _calls.Add("stop"));
        InputManager input = InputManager.Instance;

        // Without a hero nothing is set.
        input.SetInputDirection(1, 0);
        Assert.Equal(Vector3.Zero, input.Movement);

        Registry.Hero = hero;
        input.SetInputDirection(0, 2);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), input.Movement) < 1e-5f, input.Movement.ToString());
        Assert.Equal(90f, input.JoystickAngle);
        input.Update();
        input.Update();
        Assert.Equal("move move", string.Join(" ", _calls));

        input.SetInputDirection(0, 0);
        Assert.Equal(Vector3.Zero, input.Movement);
        Assert.Equal("move move stop", string.Join(" ", _calls));
        input.EndMove();
        input.Update();
        Assert.Equal(3, _calls.Count);
    }
}
