using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Sky;
using Platform.Scene;
using ZnEngine.Rendering;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The day, the night and a weather volume in a window, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowWeatherTests
{
    private const int W = 320;
    private const int H = 240;

    private static Color32[] Capture(WindowHost host) => WindowFrames.Capture(host, W, H);

    private static (double R, double G, double B) Mean(Color32[] p, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Color32 c = p[(y * W) + x];
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }

    [WindowFact]
    public void FogHollowTurnsTheFarGroundTowardsTheFogColourAndBack_MidnightDarkensSkyAndGround()
    {
        StaticState.Reset();
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "weather-test" });
        host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 2, 0);
        camGo.Transform.LookAt(new Vector3(0, 2, 10));
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.FarClipPlane = 200f;
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(200f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit")) { Color = new Color(0.3f, 0.6f, 0.3f), Name = "Ground" };
        RenderSetting setting = RenderSettingTests.MakeSetting("Settings", s =>
        {
            s.fogData.fogStartDistance = 60f;
            s.fogData.fogEndDistance = 90f;
            s.fogData.fogColor = new Color(0.3f, 0.6f, 0.3f, 1f);
            s.sceneData.ambientType = (int)SkyAmbientMode.Gradient;
            s.sceneData.lightIntensity = 1f;
            s.skyData.skyColor = new Color(0.3f, 0.5f, 0.9f, 1f);
            s.skyData.groundColor = new Color(0.4f, 0.4f, 0.35f, 1f);
        });
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.ProgressTime = false;
        sky.Time.Hour = 12f;
        sky.LightSource = setting.GetComponentInChildren<Light>();

        var config = new WeatherTriggerConfig();
        config.fogData.isActive = true;
        config.fogData.fogStartDistance = 0f;
        config.fogData.fogEndDistance = 6f;
        config.fogData.fogColor = new Color(0.9f, 0.2f, 0.2f, 1f);
        var hollowGo = new SceneObject("Hollow");
        hollowGo.Transform.Position = new Vector3(0, 2, 20);
        BoxCollider box = hollowGo.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 3, 6);
        box.IsTrigger = true;
        WeatherTrigger hollow = hollowGo.AddComponent<WeatherTrigger>();
        (hollow.weatherTriggerConfig, hollow.inTime, hollow.outTime) = (config, 0.5f, 0.5f);
        var heroGo = new SceneObject("Hero");
        heroGo.Transform.Position = new Vector3(0, 1, -10);
        heroGo.AddComponent<CharacterController>();

        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        // Rows near the bottom of the picture hold the near ground, rows just under the middle the far ground.
        (double R, double G, double B) farBefore = Mean(Capture(host), (H / 2) - 12, (H / 2) - 4);
        heroGo.Transform.Position = new Vector3(0, 1, 20);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        (double R, double G, double B) farFogged = Mean(Capture(host), (H / 2) - 12, (H / 2) - 4);
        Assert.True(farFogged.R > farBefore.R + 60, $"fog red {farFogged} vs {farBefore}; bands {Mean(Capture(host), 0, 10)} {Mean(Capture(host), H - 10, H)}");
        Assert.Same(hollow, WeatherTrigger.CurrentActiveWeatherTrigger);

        heroGo.Transform.Position = new Vector3(0, 1, -10);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        (double R, double G, double B) farAfter = Mean(Capture(host), (H / 2) - 12, (H / 2) - 4);
        Assert.True(Math.Abs(farAfter.R - farBefore.R) < 8, $"back {farAfter.R} vs {farBefore.R}");

        Color32[] noon = Capture(host);
        sky.Time.JumpTo(0f);
        host.RunFrame();
        host.RunFrame();
        Color32[] midnight = Capture(host);
        (double R, double G, double B) skyNoon = Mean(noon, H - 20, H - 2), skyNight = Mean(midnight, H - 20, H - 2);
        (double R, double G, double B) groundNoon = Mean(noon, 2, 20), groundNight = Mean(midnight, 2, 20);
        Assert.True(skyNight.B < skyNoon.B * 0.6, $"sky {skyNight.B} vs {skyNoon.B}");
        Assert.True(groundNight.G < groundNoon.G * 0.6, $"ground {groundNight.G} vs {groundNoon.G}");
    }
}
