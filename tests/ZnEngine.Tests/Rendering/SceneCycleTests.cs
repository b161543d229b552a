using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Sky;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Rendering;

/// <summary>The day/night object sets and the flare under the time-of-day sky.</summary>
[Collection("Logger")]
public sealed class SceneCycleTests
{
    private static TimeOfDaySky Sky(float hour, bool progress)
    {
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.Hour = hour;
        sky.Time.ProgressTime = progress;
        sky.Time.DayLengthInMinutes = 1000f;
        return sky;
    }

    private static (ObjectCycleSwitch Switch, SceneObject Lamp, SceneObject Banner) Switch()
    {
        var lamp = new SceneObject("LampGlow");
        var banner = new SceneObject("Banner");
        lamp.SetActive(true);
        banner.SetActive(true);
        var go = new SceneObject("Cycle");
        go.SetActive(false);
        ObjectCycleSwitch s = go.AddComponent<ObjectCycleSwitch>();
        s.Day = new List<ObjectCycleData> { new() { Obj = lamp } };
        s.Night = new List<ObjectCycleData> { new() { Obj = banner } };
        go.SetActive(true);
        return (s, lamp, banner);
    }

    [Fact]
    public void StartedAtNightWithTimeRunning_KeepsTheAuthoredSets_UntilSunrise()
    {
        using var rig = new FeatureRig();
        TimeOfDaySky sky = Sky(2f, progress: true);
        (ObjectCycleSwitch s, SceneObject lamp, SceneObject banner) = Switch();
        for (int i = 0; i < 3; i++)
        {
            rig.Frame();
        }

        Assert.Equal(ObjectCycleSwitch.CycleType.None, s.Cycle);
        Assert.True(lamp.ActiveSelf && banner.ActiveSelf);

        // By day the Night set is the visible one.
        sky.Time.JumpTo(7f);
        Assert.Equal(ObjectCycleSwitch.CycleType.Dawn, s.Cycle);
        Assert.False(lamp.ActiveSelf);
        Assert.True(banner.ActiveSelf);
        sky.Time.JumpTo(19f);
        Assert.Equal(ObjectCycleSwitch.CycleType.Dusk, s.Cycle);
        Assert.True(lamp.ActiveSelf);
        Assert.False(banner.ActiveSelf);

        s.Enabled = false;
        sky.Time.JumpTo(7f);
        Assert.Equal(ObjectCycleSwitch.CycleType.Dusk, s.Cycle);
    }

    [Fact]
    public void TimeStandingStill_SkySetToDay_SwitchesOnceInTheNextFrame()
    {
        using var rig = new FeatureRig();
        TimeOfDaySky sky = Sky(2f, progress: false);
        (ObjectCycleSwitch s, SceneObject lamp, SceneObject banner) = Switch();
        rig.Frame();
        Assert.Equal(ObjectCycleSwitch.CycleType.Dusk, s.Cycle);
        Assert.False(banner.ActiveSelf);

        sky.Time.Hour = 12f;
        Assert.Equal(ObjectCycleSwitch.CycleType.Dusk, s.Cycle);
        rig.Frame();
        Assert.Equal(ObjectCycleSwitch.CycleType.Dawn, s.Cycle);
        Assert.True(banner.ActiveSelf);
        Assert.False(lamp.ActiveSelf);

        // Once switched, the check leaves the sets alone: a hand-made change stays.
        lamp.SetActive(true);
        rig.Frame();
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void Flare_WithTheSunBelowTheHorizon_KeepsItsStageAndDrawsNothing()
    {
        using var rig = new FeatureRig();
        rig.Main.Transform.Position = Vector3.Zero;
        TimeOfDaySky sky = Sky(12f, progress: false);
        var setting = new LensFlareSetting { material = new Material(Shader.Find("Zn/LensFlare")) { Name = "Flare" }, directional = true, fadeSpeed = 100f };
        setting.elements.Add(new FlareElement { fade = true });
        var go = new SceneObject("Flare");
        go.SetActive(false);
        go.Transform.LookAt(new Vector3(0, 0, -1));
        go.AddComponent<LensFlare>().setting = setting;
        go.SetActive(true);
        rig.Frame();
        rig.Frame();
        LensFlare flare = LensFlare.Instance!;
        Assert.Equal(LensFlare.LensFlareStage.Visible, flare.Stage);

        sky.Time.Hour = 0f;
        Assert.True(sky.SunVisibility <= 0f);
        rig.Frame();
        Assert.Equal(LensFlare.LensFlareStage.Visible, flare.Stage);
        Assert.DoesNotContain(rig.Recording.Records, r => r.Kind == RecordKind.Draw && r.Material?.Name == "Flare");
    }
}
