using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Sky;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>The time-of-day sky's clock, sun and what its late update drives.</summary>
public sealed class TimeOfDaySkyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TimeOfDaySkyTests()
    {
        EngineConsole.Quiet = true;
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineConsole.Quiet = false;
    }

    private sealed class FixedLook : ISkyLookSource
    {
        public bool Present = true;

        public Action<SkyLook>? Fill;

        public bool TryGetLook(SkyLook look)
        {
            Fill?.Invoke(look);
            return Present;
        }
    }

    [Theory]
    [InlineData(5.9f, 6.1f, "sunrise", true)]
    [InlineData(17.9f, 18.1f, "sunset", false)]
    [InlineData(12f, 13f, "", true)]
    [InlineData(23.9f, 0.2f, "", false)]
    public void Clock_RaisesSunriseAndSunsetOnceAtTheCrossing(float from, float to, string expected, bool day)
    {
        var time = new SkyTime { Hour = from };
        var events = new List<string>();
        time.OnSunrise += () => events.Add("sunrise");
        time.OnSunset += () => events.Add("sunset");
        time.JumpTo(to);
        Assert.Equal(expected, string.Join('|', events));
        Assert.Equal(day, time.IsDay);
    }

    [Fact]
    public void Clock_AdvancesAtTheDayLength_AndStandsStillWhenTold()
    {
        var time = new SkyTime { Hour = 23f, DayLengthInMinutes = 10f };
        time.Advance(50f);
        Assert.Equal(1f, time.Hour, 3);
        time.ProgressTime = false;
        time.Advance(50f);
        Assert.Equal(1f, time.Hour, 3);
        time.Hour = float.NaN;
        Assert.Equal(1f, time.Hour, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(12f, 1f)]
    public void SunVisibility_IsZeroBelowTheHorizon(float hour, float visibility)
    {
        var go = new SceneObject("Sky");
        TimeOfDaySky sky = go.AddComponent<TimeOfDaySky>();
        sky.Time.Hour = hour;
        Assert.Equal(visibility, sky.SunVisibility, 3);
        Assert.Same(sky, TimeOfDaySky.Instance);
        Assert.True(sky.LightDirection.Y < 0, "the light always shines downwards");
    }

    [Fact]
    public void LateUpdate_DrivesLightAmbientSkyboxAndGlobals_MidnightIsDarker()
    {
        var source = new FixedLook
        {
            Fill = l =>
            {
                l.SkyColor = new Color(0.4f, 0.6f, 1f, 1f);
                l.GroundColor = new Color(0.3f, 0.3f, 0.2f, 1f);
                l.FogColor = new Color(0.7f, 0.7f, 0.7f, 1f);
                l.FogStrength = 0.5f;
                l.AmbientMode = SkyAmbientMode.Gradient;
                l.LightIntensity = 2f;
                l.ShadowColor = new Color(0.1f, 0.1f, 0.2f, 1f);
            },
        };
        TimeOfDaySky.LookSource = source;
        var lightGo = new SceneObject("Sun");
        Light light = lightGo.AddComponent<Light>();
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.LightSource = light;
        sky.Time.ProgressTime = false;
        sky.Time.Hour = 12f;
        _host.RunFrame();
        _host.RunFrame();
        float noonLight = light.Intensity;
        Color noonSky = RenderSettings.AmbientLight;
        Assert.Equal(2f, noonLight, 3);
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 1f), Shader.GetGlobalColor("_FogColor"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_FogStrength"));
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f, 1f), Shader.GetGlobalColor("_ShadowColor"));
        Assert.Same(sky.SkyboxMaterial, RenderSettings.Skybox);
        Assert.True(Vector3.Dot(light.Transform.Forward, -sky.SunDirection) > 0.9f);

        sky.Time.Hour = 0f;
        _host.RunFrame();
        _host.RunFrame();
        Assert.True(light.Intensity < noonLight * 0.5f);
        Assert.True(light.Color.B > light.Color.R, "moonlight is blue");
        Assert.True(RenderSettings.AmbientLight.G < noonSky.G * 0.5f);
        Assert.True(Shader.GetGlobalColor("_FogColor").R < 0.7f * 0.5f);

        // Without a look nothing is driven any more.
        source.Present = false;
        light.Intensity = 9f;
        _host.RunFrame();
        Assert.Equal(9f, light.Intensity);
    }

    [Fact]
    public void ReflectionCubemap_HoldsSkyAboveAndGroundBelow()
    {
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.Hour = 12f;
        Cubemap cube = sky.RenderReflectionCubemap(new FixedLook { Fill = l => (l.SkyColor, l.GroundColor) = (Color.Blue, Color.Red) }, 8);
        Assert.True(cube.Sample(Vector3.UnitY).B > 0.9f);
        Assert.True(cube.Sample(-Vector3.UnitY).R > 0.9f);
        Assert.Equal(Color.Black, cube.Sample(Vector3.Zero));
        Assert.Same(cube, sky.ReflectionCubemap);
    }

    [Fact]
    public void ReflectionCubemap_FollowsTheSkyThroughTheDay_AndStaysPutWhileItIsStill()
    {
        TimeOfDaySky.LookSource = new FixedLook { Fill = l => (l.SkyColor, l.GroundColor) = (new Color(0.3f, 0.5f, 0.9f), new Color(0.3f, 0.3f, 0.3f)) };
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.ProgressTime = false;
        sky.Time.Hour = 12f;
        Cubemap cube = sky.RenderReflectionCubemap(TimeOfDaySky.LookSource, 4);
        float noonBlue = cube.Sample(Vector3.UnitY).B;
        _host.RunFrame();
        _host.RunFrame();
        int still = cube.ContentVersion;
        _host.RunFrame();
        Assert.Equal(still, cube.ContentVersion);

        sky.Time.JumpTo(0f);
        _host.RunFrame();
        Assert.Same(cube, sky.ReflectionCubemap);
        Assert.True(cube.Sample(Vector3.UnitY).B < noonBlue * 0.5f, "the night sky darkens its reflection");
        Assert.Equal(1f, cube.Sample(Vector3.UnitX).A);
    }
}
