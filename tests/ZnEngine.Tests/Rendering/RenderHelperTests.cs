using System.Numerics;
using Platform.Core;
using Platform.Lua;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The scripts' facade, point-light culling, the scene wind and the script bindings.</summary>
[Collection("Logger")]
public sealed class RenderHelperTests
{
    [Fact]
    public void SceneDarkScale_AppliesToTheBase()
    {
        using var rig = new FeatureRig();
        MakeSetting("S");
        rig.Frame();
        RenderHelper.SetSceneDarkScale(0.5f);
        RenderHelper.SetSceneDarkScale(0.5f);
        Assert.Equal(0.5f, RenderHelper.GetSceneDark());
        Assert.Equal(0.5f, Shader.GetGlobalFloat(ShaderConstants._GlobalBrightness));
        RenderHelper.SetSceneDark(0.25f);
        Assert.Equal(0.25f, Shader.GetGlobalFloat(ShaderConstants._GlobalBrightness));
    }

    [Fact]
    public void BattleScene_FrameRateOfTierOrLow_NoMainLightShadowsInEither()
    {
        using var rig = new FeatureRig();
        AllTiers();
        RenderSetting s = MakeSetting("S");
        rig.Frame();
        Light sun = s.GetComponentInChildren<Light>()!;
        RenderSetting.SetQuality(RenderSetting.Quality.Ultra);
        foreach ((bool battle, int fps) in new[] { (false, 60), (true, 45), (false, 60) })
        {
            sun.Shadows = LightShadows.Soft;
            RenderHelper.SetBattleScene(battle);
            Assert.Equal((battle, fps, LightShadows.None), (battle, Time.TargetFrameRate, sun.Shadows));
        }
    }

    [Fact]
    public void OrthoRoles_DropExactlyTheRoleLayers_AndRestore()
    {
        using var rig = new FeatureRig();
        ScriptableRendererFeature ortho = rig.Data.AddFeature(nameof(OrthoGraphicFeature))!;
        ScriptableRendererFeature roles = rig.Data.AddFeature(nameof(ZnRenderObjects), "RenderOrthoRoleAndEffect")!;
        int before = ~Layers.k_WaterMask;
        rig.Data.TransparentLayerMask = before;
        rig.Frame();
        RenderHelper.SetOrthoCameraRenderRoleAndEffect(true);
        Assert.True(ortho.IsActive && roles.IsActive);
        int dropped = before & ~rig.Data.TransparentLayerMask;
        Assert.Equal(Layers.k_EffectMask | Layers.k_HeroMask | Layers.k_PlayerMask | Layers.k_MonsterMask, dropped);

        rig.Main.CullingMatrix = Matrix4x4.Identity;
        RenderHelper.SetOrthoCameraRenderRoleAndEffect(false);
        Assert.False(ortho.IsActive || roles.IsActive);
        Assert.Equal(before, rig.Data.TransparentLayerMask);
        Assert.Equal(rig.Main.WorldToCameraMatrix * rig.Main.ProjectionMatrix, rig.Main.CullingMatrix);
    }

    [Fact]
    public void CullingDistance_EveryEntryAndReapplied()
    {
        using var rig = new FeatureRig();
        RenderSetting s = MakeSetting("S", x => x.cullingMaskDistanceDataList.Add(new() { layerMaskName = "Default", cullingDistance = 3 }));
        rig.Frame();
        RenderHelper.SetCullingDistance(12);
        Assert.True(s.Dirty);
        rig.Frame();
        Assert.Equal(12f, rig.Main.LayerCullDistances[0]);

        s.cullingMaskDistanceDataList.Clear();
        RenderHelper.SetCullingDistance(5);
        Assert.True(s.Dirty);
    }

    /// <summary>A main camera at the origin looking down +z (60°, 16:9) and one point light with a culler.</summary>
    private static (FeatureRig Rig, Light Light) LightRig(float distance = 25f, bool withSetting = true, int layer = -2)
    {
        var rig = new FeatureRig();
        rig.Main.Transform.Position = Vector3.Zero;
        rig.Main.Transform.Rotation = Quaternion.Identity;
        if (withSetting)
        {
            MakeSetting("S", s =>
            {
                s.pointLightLayer = layer == -2 ? Layers.k_PointLight : layer;
                s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "PointLight", cullingDistance = distance });
            });
        }

        var go = new SceneObject("Lamp") { Layer = Layers.k_PointLight };
        Light light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 1f;
        go.AddComponent<PointLightCuller>();
        rig.Frame();
        return (rig, light);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, 25f, 1f, false)]
    [InlineData(0f, 0f, 24.9f, 1f, true)]
    [InlineData(0f, 0f, -5f, 1f, false)]
    [InlineData(30f, 0f, 10f, 1f, false)]
    [InlineData(30f, 0f, 10f, 25f, true)]
    public void PointLight_OnOnlyWhenNearInFrontAndAProbeOnScreen(float x, float y, float z, float range, bool on)
    {
        (FeatureRig rig, Light light) = LightRig();
        using (rig)
        {
            light.Transform.Position = new Vector3(x, y, z);
            light.Range = range;
            light.Enabled = !on;
            rig.Frame();
            Assert.Equal(on, light.Enabled);
        }
    }

    [Fact]
    public void PointLight_CentreOnScreenButEveryProbeOff_IsOff()
    {
        (FeatureRig rig, Light light) = LightRig();
        using (rig)
        {
            // Looking along (1, -1, 1): every world axis is 54.7° off the view, outside even the screen's corners.
            Vector3 view = Vector3.Normalize(new Vector3(1, -1, 1));
            rig.Main.Transform.LookAt(view);
            light.Transform.Position = view * 2f;
            light.Range = 0.5f;
            rig.Frame();
            Assert.True(light.Enabled);
            light.Range = 1000f;
            rig.Frame();
            Assert.False(light.Enabled);
        }
    }

    [Theory]
    [InlineData(false, -2)]
    [InlineData(true, -1)]
    [InlineData(true, 3)]
    public void PointLight_LeftAsItIsWithoutSettingLayerOrEntry(bool withSetting, int layer)
    {
        (FeatureRig rig, Light light) = LightRig(withSetting: withSetting, layer: layer);
        using (rig)
        {
            light.Transform.Position = new Vector3(0, 0, -5);
            rig.Frame();
            Assert.True(light.Enabled);
            Assert.Null(PointLightCuller.DistanceData);
        }
    }

    [Fact]
    public void PointLight_NewActiveSettingsAreLookedUpAgain()
    {
        (FeatureRig rig, Light light) = LightRig(distance: 25f);
        using (rig)
        {
            light.Transform.Position = new Vector3(0, 0, 15);
            rig.Frame();
            Assert.True(light.Enabled);
            MakeSetting("Next", s =>
            {
                s.pointLightLayer = Layers.k_PointLight;
                s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "PointLight", cullingDistance = 10 });
            });
            rig.Frame();
            Assert.Equal(10f, PointLightCuller.DistanceData!.cullingDistance);
            Assert.False(light.Enabled);
        }
    }

    private static (FeatureRig Rig, WindSettings Wind, WindZone Zone) WindRig(bool enableWind = true, Quaternion? rotation = null)
    {
        var rig = new FeatureRig();
        ZnQualitySettings.InitData(new QualityConfigList { qualityConfigs = { Tier(RenderSetting.Quality.High, wind: enableWind) } });
        var go = new SceneObject("Wind");
        go.SetActive(false);
        go.Transform.Rotation = rotation ?? MathQ.Euler(0, 70, 0);
        WindZone zone = go.AddComponent<WindZone>();
        WindSettings wind = go.AddComponent<WindSettings>();
        go.SetActive(true);
        wind.windBaseTexture ??= new Texture2D(4, 4) { Name = "Base" };
        return (rig, wind, zone);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1.5f)]
    public void Wind_GustFromTurbulence(float turbulence, float gust)
    {
        (FeatureRig rig, WindSettings wind, WindZone zone) = WindRig();
        using (rig)
        {
            zone.WindTurbulence = turbulence;
            zone.WindMain = 2f;
            wind.flag = 0.5f;
            wind.Step(0.016f, 1f);
            Assert.Equal(new Vector4(4, gust, 0, 0), Shader.GetGlobalVector(ShaderConstants._WindGust));
            Assert.Equal(new Vector4(2, 2, 2, 1), Shader.GetGlobalVector(ShaderConstants._WindStrengthMultipliers));
            Assert.Equal(turbulence * 0.1f, Shader.GetGlobalVector(ShaderConstants._WindSinTime).W, 5);
            Assert.Same(wind.WindRenderTexture, Shader.GetGlobalTexture(ShaderConstants._WindTexture));
            Assert.Same(wind, WindSettings.Instance);
        }
    }

    [Fact]
    public void Wind_OffsetsWrapKeepingSign_StraightUpDoesNotMove()
    {
        (FeatureRig rig, WindSettings wind, _) = WindRig();
        using (rig)
        {
            wind.baseWindSpeed = 400f;
            for (int i = 0; i < 500; i++)
            {
                wind.Step(0.1f, i * 0.1f);
                foreach (Vector2 uv in new[] { wind.m_UVs, wind.m_UVs1, wind.m_UVs2, wind.m_UVs3 })
                {
                    Assert.InRange(uv.X, -1f + 1e-7f, 0f);
                    Assert.True(uv.X > -1f && uv.Y < 1f && uv.Y > -1f);
                }
            }

            Assert.Equal(new Vector2(0.25f, -0.75f), WindSettings.Frac(new Vector2(3.25f, -2.75f)));
        }

        (rig, wind, _) = WindRig(rotation: MathQ.Euler(-90, 0, 0));
        using (rig)
        {
            wind.Step(0.1f, 1f);
            Vector4 jitter = Shader.GetGlobalVector(ShaderConstants._WindSinTime);
            wind.Step(0.1f, 2f);
            Assert.Equal(Vector2.Zero, wind.m_UVs);
            Assert.NotEqual(jitter, Shader.GetGlobalVector(ShaderConstants._WindSinTime));
        }
    }

    [Fact]
    public void Wind_OffLeavesGlobalsAndBlitsNothing()
    {
        (FeatureRig rig, WindSettings wind, _) = WindRig(enableWind: false);
        using (rig)
        {
            Shader.SetGlobalVector(ShaderConstants._WindGust, new Vector4(9, 9, 9, 9));
            int before = rig.Recording.Records.Count(r => r.Material?.Name == "WindComposite");
            wind.Step(0.1f, 1f);
            Assert.Equal(new Vector4(9, 9, 9, 9), Shader.GetGlobalVector(ShaderConstants._WindGust));
            Assert.Null(Shader.GetGlobalTexture(ShaderConstants._WindTexture));
            Assert.Equal(before, rig.Recording.Records.Count(r => r.Material?.Name == "WindComposite"));
        }
    }

    [Fact]
    public void Wind_InvalidWorldSizeSkipsTheStepWithOneLine()
    {
        (FeatureRig rig, WindSettings wind, _) = WindRig();
        using (rig)
        {
            wind.sizeInWorldSpace = 0f;
            wind.Step(0.1f, 1f);
            wind.Step(0.1f, 2f);
            Assert.Equal(Vector2.Zero, wind.m_UVs);
            Assert.Single(rig.Log.Lines, l => l.Text == "[WindSettings](Update)sizeInWorldSpace invalid:[0]");
        }
    }

    [Fact]
    public void Lua_TiersAndSceneDataOnTheRealHost()
    {
        using var rig = new FeatureRig();
        AllTiers();
        MakeSetting("S");
        rig.Frame();
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        string result = lua.DoString<string>(
            """
            local R = ZnEngine.Rendering
            local q = R.RenderSetting.Quality.IntToEnum(3)
            R.RenderHelper.SetQuality(q)
            local data = R.RenderSetting.SceneData.New()
            data.globalBrightness = 0.5
            local active = R.RenderSetting.GetActiveSetting()
            active.sceneData = data
            active:UpdateGlobalBrightness()
            return tostring(q == R.RenderSetting.Quality.Ultra) .. " " .. tostring(R.RenderHelper.GetQuality() == q) .. " " .. tostring(R.RenderHelper.GetSceneDark())
                .. " " .. tostring(active == R.RenderHelper.GetSettingComp())
            """);
        Assert.Equal("true true 0.5 true", result);
        Assert.Equal(RenderSetting.Quality.Ultra, RenderSetting.s_Quality);
        Assert.Equal(0.5f, Shader.GetGlobalFloat(ShaderConstants._GlobalBrightness));
    }
}
