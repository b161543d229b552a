using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Rendering.Sky;
using Platform.Scene;
using ZnEngine.Rendering;

namespace ZnEngine.Tests.Rendering;

/// <summary>Weather kinds, weather trigger volumes and the sky steps of the render settings, on the recording backend.</summary>
[Collection("Logger")]
public sealed class WeatherTests
{
    private static readonly Color s_FogA = new(1f, 0f, 0f, 1f);

    private static RenderSetting Setting(FeatureRig rig)
    {
        RenderSetting s = RenderSettingTests.MakeSetting("Settings", x =>
        {
            x.fogData.fogColor = new Color(0.2f, 0.2f, 0.2f, 1f);
            x.fogData.fogEndDistance = 60f;
            x.skyData.skyColor = new Color(0f, 0f, 1f, 1f);
        });
        s.GetComponentInChildren<Volume>()!.Profile!.Add<ColorAdjustments>();
        rig.Frame();
        return s;
    }

    private static WeatherTriggerConfig Config(bool fog = false, bool sky = false, bool scene = false, bool volume = false, bool wind = false)
    {
        var c = new WeatherTriggerConfig();
        c.fogData.isActive = fog;
        c.fogData.fogColor = s_FogA;
        c.fogData.fogEndDistance = 20f;
        c.skyData.isActive = sky;
        c.skyData.skyColor = new Color(1f, 0.5f, 0f, 1f);
        c.sceneData.isActive = scene;
        c.volumeData.isActive = volume;
        c.windData.isActive = wind;
        return c;
    }

    private static WeatherTrigger Trigger(string name, WeatherTriggerConfig config, Vector3 position, float size = 4f, float inTime = 1f, float outTime = 1f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = true;
        WeatherTrigger t = go.AddComponent<WeatherTrigger>();
        t.weatherTriggerConfig = config;
        t.inTime = inTime;
        t.outTime = outTime;
        return t;
    }

    private static CharacterController Hero(Vector3 position)
    {
        var go = new SceneObject("Hero");
        go.Transform.Position = position;
        CharacterController c = go.AddComponent<CharacterController>();
        c.Enabled = false; // moved by hand; the tests call the trigger operations themselves
        return c;
    }

    private static void Frames(FeatureRig rig, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rig.Frame();
        }
    }

    public static TheoryData<Color, Color, float, Color> ColourCases => new()
    {
        { new Color(0, 0, 0, 1), new Color(1, 1, 1, 1), 0.5f, new Color(127 / 255f, 127 / 255f, 127 / 255f, 1) },
        { new Color(0.5f, 0.5f, 0.5f, 1), new Color(0.5f, 0.5f, 0.5f, 1), 0.3f, new Color(128 / 255f, 128 / 255f, 128 / 255f, 1) },
        { new Color(0, 0, 0, 1), new Color(0.3f, 2f, -1f, 1), 1f, new Color(76 / 255f, 1, 0, 1) },
        { new Color(0.2f, 0, 0, 0), new Color(0.8f, 0, 0, 0), 7f, new Color(204 / 255f, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void ColourBlend_IsEightBitHalfToEvenThenFloor(Color start, Color end, float t, Color expected)
    {
        Color c = WeatherTriggerBaseData.BlendColor(start, end, t);
        Assert.Equal(expected.R, c.R, 6);
        Assert.Equal(expected.G, c.G, 6);
        Assert.Equal(expected.B, c.B, 6);
        Assert.Equal(expected.A, c.A, 6);
    }

    [Fact]
    public void Kinds_HeightDensityCurveOffsetsAndInactiveKindsUntouched()
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        Volume volume = s.GetComponentInChildren<Volume>()!;
        WeatherTriggerConfig start = Config(fog: true, volume: true);
        start.fogData.fogHeightDensity = 0f;
        start.volumeData.bloomIntensity = 0f;
        start.volumeData.postExposure = 0f;
        WeatherTriggerConfig end = Config(fog: true, volume: true);
        end.fogData.fogHeightDensity = 1f;
        end.fogData.fogEndDistance = 40f;
        end.volumeData.bloomIntensity = 2f;
        end.volumeData.postExposure = 0.5f;
        Color skyBefore = s.skyData.skyColor;

        start.OnUpdate(s, volume, end, 0.5f);
        Assert.Equal(MathF.Pow(0.5f, 10f), s.fogData.fogHeightDensity, 6);
        Assert.Equal(30f, s.fogData.fogEndDistance, 4);
        Assert.Equal(30f, Shader.GetGlobalFloat(ShaderConstants._FogEndDistance), 4);
        Assert.Equal(skyBefore, s.skyData.skyColor);

        start.OnUpdate(s, volume, end, 1f);
        volume.Profile!.TryGet(out Bloom? bloom);
        volume.Profile.TryGet(out ColorAdjustments? color);
        Assert.Equal(3f, bloom!.Intensity.Value, 5);
        Assert.Equal(1.5f, color!.PostExposure.Value, 5);
        Assert.True(color.Active);

        // Post exposure landing on 0 switches the colour adjustments off; without a volume the kind is skipped.
        end.volumeData.postExposure = -1f;
        start.OnUpdate(s, volume, end, 1f);
        Assert.False(color.Active);
        start.OnUpdate(s, null, end, 0.5f);
        Assert.Equal(3f, bloom.Intensity.Value, 5);
    }

    [Fact]
    public void Kinds_PreviousKindsInMapOrder_WindNeedsAZone()
    {
        WeatherTriggerConfig previous = Config(scene: true, sky: true, wind: true, fog: true);
        WeatherTriggerConfig next = Config(sky: true);
        Assert.Equal(new[] { typeof(WeatherTriggerSceneData), typeof(WeatherTriggerFogData), typeof(WeatherTriggerWindData) }, next.ProcessPreviousWeatherTriggerData(previous));
        Assert.Equal(new[] { typeof(WeatherTriggerSceneData), typeof(WeatherTriggerFogData), typeof(WeatherTriggerSkyData), typeof(WeatherTriggerVolumeData), typeof(WeatherTriggerWindData) }, next.dataDictionay.Keys);

        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTriggerConfig windy = Config(wind: true);
        windy.windData.baseWindSpeed = 40f;
        Config(wind: true).OnUpdate(s, null, windy, 1f); // no wind component: nothing to do
        var windGo = new SceneObject("Wind");
        WindSettings wind = windGo.AddComponent<WindSettings>();
        s.windData = wind;
        float before = wind.baseWindSpeed;
        Config(wind: true).OnUpdate(s, null, windy, 1f); // a wind component without its zone: nothing either
        Assert.Equal(before, wind.baseWindSpeed);
        windGo.AddComponent<WindZone>().WindMain = 1f;
        WeatherTriggerConfig read = Config(wind: true);
        read.ReadRenderSettingParams(s, null);
        windy.windData.windMain = 3f;
        read.OnUpdate(s, null, windy, 0.5f);
        Assert.Equal((before + 40f) / 2f, wind.baseWindSpeed, 4);
        Assert.Equal(2f, windGo.GetComponent<WindZone>()!.WindMain, 4);
    }

    [Fact]
    public void EnteringBWhileAIsCurrent_SnapsAsFogBack_ThenBBlendsItsKinds()
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTrigger a = Trigger("A", Config(fog: true), Vector3.Zero, inTime: 1f);
        WeatherTrigger b = Trigger("B", Config(sky: true), new Vector3(10, 0, 0), inTime: 1f);
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();
        Color originalFog = s.fogData.fogColor;

        a.EnterTrigger(hero);
        Frames(rig, 30);
        Assert.NotEqual(originalFog, s.fogData.fogColor);
        Assert.NotEqual(s_FogA, s.fogData.fogColor);

        hero.Transform.Position = new Vector3(10, 0, 0);
        b.EnterTrigger(hero);
        Assert.Equal(originalFog.R, s.fogData.fogColor.R, 2);
        Assert.Equal(60f, s.fogData.fogEndDistance, 3);
        Assert.Same(b, WeatherTrigger.CurrentActiveWeatherTrigger);
        Frames(rig, 70);
        Assert.True(b.IsDone);
        Assert.Equal(1f, s.skyData.skyColor.R, 3);
        Assert.Equal(originalFog.R, s.fogData.fogColor.R, 2);
    }

    [Theory]
    [InlineData(WeatherTrigger.OutType.Stay)]
    [InlineData(WeatherTrigger.OutType.Revert)]
    public void OnceTrigger_IsDisabledOnExitWithStay_AndWhenTheBlendBackEndsWithRevert(WeatherTrigger.OutType outType)
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTrigger a = Trigger("A", Config(fog: true), Vector3.Zero, inTime: 0.1f, outTime: 0.5f);
        a.triggerType = WeatherTrigger.TrigerType.Once;
        a.outType = outType;
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();
        Color original = s.fogData.fogColor;
        a.EnterTrigger(hero);
        Frames(rig, 10);
        Assert.Equal(s_FogA, s.fogData.fogColor);

        hero.Transform.Position = new Vector3(20, 0, 0);
        a.ExitTrigger(hero);
        if (outType == WeatherTrigger.OutType.Stay)
        {
            Assert.False(a.Enabled);
            Assert.False(a.Collider!.Enabled);
            Frames(rig, 40);
            Assert.Equal(s_FogA, s.fogData.fogColor);
            return;
        }

        Assert.True(a.Enabled);
        Frames(rig, 10);
        Assert.True(a.Enabled);
        Frames(rig, 30);
        Assert.False(a.Enabled);
        Assert.Equal(original.R, s.fogData.fogColor.R, 2);
    }

    [Fact]
    public void LeavingTheCurrentInsideAnOlderOne_MakesItCurrentWithoutTheRevert()
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTrigger outer = Trigger("Outer", Config(fog: true), Vector3.Zero, size: 20f, inTime: 0.1f);
        WeatherTrigger inner = Trigger("Inner", Config(sky: true), Vector3.Zero, size: 4f, inTime: 0.1f);
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();
        Color originalSky = s.skyData.skyColor;
        outer.EnterTrigger(hero);
        inner.EnterTrigger(hero);
        Frames(rig, 10);
        Assert.Same(inner, WeatherTrigger.CurrentActiveWeatherTrigger);
        Assert.NotEqual(originalSky, s.skyData.skyColor);

        hero.Transform.Position = new Vector3(6, 0, 0);
        inner.ExitTrigger(hero);
        Assert.Same(outer, WeatherTrigger.CurrentActiveWeatherTrigger);
        Frames(rig, 20);

        // The sky, which only the inner trigger drove, snapped back when the outer one took over; the inner
        // trigger's own blend back never advances.
        Assert.Equal(originalSky, s.skyData.skyColor);
        Assert.Equal(0f, inner.m_CurrentValue);
        Assert.Equal(s_FogA, s.fogData.fogColor);
        Assert.Equal(new[] { outer }, WeatherTrigger.s_TriggeringList);
    }

    [Fact]
    public void RefusedExitAndChildIntersection_KeepTheCurrentTrigger()
    {
        using var rig = new FeatureRig();
        Setting(rig);
        WeatherTrigger parent = Trigger("Parent", Config(fog: true), Vector3.Zero, size: 20f);
        WeatherTrigger child = Trigger("Child", Config(sky: true), Vector3.Zero, size: 4f);
        parent.weatherTriggerChildren.Add(child);
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();

        child.EnterTrigger(hero);
        parent.EnterTrigger(hero);
        Assert.Same(child, WeatherTrigger.CurrentActiveWeatherTrigger);
        Assert.Equal(WeatherTrigger.ProcessType.None, parent.m_ProcessType);
        Assert.Equal(new[] { child, parent }, WeatherTrigger.s_TriggeringList);

        var asked = new List<string>();
        WeatherTrigger.OnExitCallBack = (t, c) =>
        {
            asked.Add(t.SceneObject.Name);
            return false;
        };
        child.ExitTrigger(hero);
        parent.ExitTrigger(hero); // not current: not even asked
        Assert.Equal("Child", Assert.Single(asked));
        Assert.Same(child, WeatherTrigger.CurrentActiveWeatherTrigger);
        Assert.Contains(child, WeatherTrigger.s_TriggeringList);
    }

    [Fact]
    public void BlendTimes_ZeroInTimeFinishesAtOnce_PausedFrameNoLongerEndsTheBlend()
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTrigger slow = Trigger("Slow", Config(fog: true), Vector3.Zero, inTime: 1f);
        WeatherTrigger instant = Trigger("Instant", Config(sky: true), new Vector3(10, 0, 0), inTime: 0f);
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();
        Time.TimeScale = 0f;
        slow.EnterTrigger(hero);
        Frames(rig, 3);
        Assert.Equal(WeatherTrigger.ProcessType.ToTarget, slow.m_ProcessType);
        Assert.Equal(0f, slow.m_CurrentValue);

        instant.EnterTrigger(hero);
        rig.Frame();
        Assert.True(instant.IsDone);
        Assert.Equal(1f, s.skyData.skyColor.R, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void WithoutSettingsAtStart_NoSnapshot_RevertSkipped_NothingThrows()
    {
        using var rig = new FeatureRig();
        WeatherTrigger t = Trigger("A", Config(fog: true), Vector3.Zero);
        CharacterController hero = Hero(Vector3.Zero);
        rig.Frame();
        t.EnterTrigger(hero);
        Assert.Null(WeatherTrigger.CurrentActiveWeatherTrigger);
        Assert.Null(t.m_OriginalWeatherConfig);

        Setting(rig);
        t.EnterTrigger(hero);
        Frames(rig, 3);
        t.ExitTrigger(hero);
        Assert.Equal(WeatherTrigger.ProcessType.ToTarget, t.m_ProcessType);
        Assert.Empty(WeatherTrigger.s_TriggeringList);
    }

    [Fact]
    public void HeroWalkingIntoTheVolume_OnRealContacts_BlendsFogAndBack()
    {
        using var rig = new FeatureRig();
        RenderSetting s = Setting(rig);
        WeatherTrigger t = Trigger("Hollow", Config(fog: true), new Vector3(0, 2, 0), inTime: 0.5f, outTime: 0.5f);
        var heroGo = new SceneObject("Hero");
        heroGo.Transform.Position = new Vector3(-10, 1, 0);
        heroGo.AddComponent<CharacterController>();
        rig.Frame();
        Color original = s.fogData.fogColor;

        heroGo.Transform.Position = new Vector3(0, 1, 0);
        Frames(rig, 45);
        Assert.Same(t, WeatherTrigger.CurrentActiveWeatherTrigger);
        Assert.Equal(s_FogA, s.fogData.fogColor);

        heroGo.Transform.Position = new Vector3(-10, 1, 0);
        Frames(rig, 45);
        Assert.Equal(WeatherTrigger.ProcessType.Done, t.m_ProcessType);
        Assert.Equal(original.R, s.fogData.fogColor.R, 2);
    }

    [Fact]
    public void SkySteps_CubemapOncePerSettings_ShadowTypeReachesTheSkyLight_DomeOffsetFollows()
    {
        using var rig = new FeatureRig();
        RenderHelper.SetHardShadow(); // no sky yet: nothing to reach, nothing throws
        var lightGo = new SceneObject("SkyLight");
        Light light = lightGo.AddComponent<Light>();
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.LightSource = light;
        SkyCamera skyCamera = rig.Main.SceneObject.AddComponent<SkyCamera>();
        var probeGo = new SceneObject("Probe");
        ReflectionProbe probe = probeGo.AddComponent<ReflectionProbe>();
        var first = new Cubemap(4);
        probe.BakedTexture = first;
        RenderSetting s = RenderSettingTests.MakeSetting("Settings", x =>
        {
            x.sceneData.reflectionProbe = probe;
            x.sceneData.dynamicGI = true;
            x.skyData.skyDomeHeightOffset = 12f;
        });
        rig.Frame();
        Assert.True(s.m_SkyCubemapGenerated);
        Assert.True(s.sceneData.dynamicGI);
        Assert.Same(first, Shader.GetGlobalTexture(ShaderConstants._GlobalSkyCubemap));
        Assert.NotNull(sky.ReflectionCubemap);
        Assert.Equal(12f, skyCamera.DomePositionOffset.Y);

        probe.BakedTexture = new Cubemap(4);
        s.Init();
        Assert.Same(first, Shader.GetGlobalTexture(ShaderConstants._GlobalSkyCubemap));

        // A probe with nothing baked takes the sky's own cubemap.
        probe.BakedTexture = null;
        s.m_SkyCubemapGenerated = false;
        s.UpdateSkyCubemapManually();
        Assert.Same(sky.ReflectionCubemap, probe.BakedTexture);
        Assert.Same(sky.ReflectionCubemap, Shader.GetGlobalTexture(ShaderConstants._GlobalSkyCubemap));

        RenderHelper.SetHardShadow();
        Assert.Equal(LightShadows.Hard, light.Shadows);
        RenderHelper.SetNoneShadow();
        Assert.Equal(LightShadows.None, light.Shadows);
    }

    [Fact]
    public void CameraLight_FollowsTheCameraPlusTheSkyLightDirection()
    {
        using var rig = new FeatureRig();
        var go = new SceneObject("CameraLight");
        Light light = go.AddComponent<Light>();
        go.AddComponent<ZnEngine.Effect.CameraLightEffect>();
        rig.Frame();
        Vector3 camForward = rig.Main.Transform.Forward;
        Assert.True(Vector3.Dot(light.Transform.Forward, camForward) > 0.999f);

        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.ProgressTime = false;
        sky.Time.Hour = 9f;
        rig.Frame();
        Vector3 expected = Vector3.Normalize(camForward + sky.LightDirection);
        Assert.True(Vector3.Dot(light.Transform.Forward, expected) > 0.999f);
    }
}
