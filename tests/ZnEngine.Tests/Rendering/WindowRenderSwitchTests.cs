using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The render settings' depth-of-field switch and the ambient-occlusion switch of the settings and the tier, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowRenderSwitchTests
{
    private const int W = 320;
    private const int H = 240;

    private static void Stripes(float x, float z, float width, int count, float height)
    {
        for (int i = 0; i < count; i++)
        {
            float cx = x + ((i - ((count - 1) / 2f)) * width);
            WindowQualityTests.Quad("Unlit/Color", i % 2 == 0 ? Color.White : Color.Black, new Vector3(cx, 0, z), 1f).Transform.LocalScale = new Vector3(width, height, 1f);
        }
    }

    /// <summary>Standard deviation of the green channel over columns x0..x1 of the middle rows.</summary>
    private static double Spread(Color32[] px, int x0, int x1)
    {
        var values = new List<double>();
        for (int y = 80; y < 160; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                values.Add(px[(y * W) + x].G);
            }
        }

        double mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    [WindowFact]
    public void SetDepthOfFieldActive_BlursTheFarStripes_ButNotWhileAmbientOcclusionIsAsked()
    {
        (WindowHost host, _) = WindowQualityTests.Start(orthographic: false);
        using (host)
        {
            // Near stripes 10 units ahead (inside the default start distance), far ones 60 ahead.
            Stripes(-3.5f, 0f, 0.6f, 8, 4f);
            Stripes(14f, 50f, 1.2f, 16, 30f);
            RenderSetting setting = MakeSetting("S");
            RenderHelper.SetQuality(RenderSetting.Quality.High);
            host.RunFrame();
            Color32[] plain = WindowFrames.Capture(host, W, H);

            Assert.True(RenderSetting.SetDepthOfFieldActive(true));
            Color32[] blurred = WindowFrames.Capture(host, W, H);
            Assert.True(Spread(blurred, 190, 310) < Spread(plain, 190, 310) * 0.8, $"far stripes: {Spread(plain, 190, 310):F1} → {Spread(blurred, 190, 310):F1}");
            Assert.True(Math.Abs(Spread(plain, 20, 130) - Spread(blurred, 20, 130)) < 2, "the near stripes stay sharp");

            RenderSetting.SetDepthOfFieldActive(false);
            Assert.Equal(Spread(plain, 190, 310), Spread(WindowFrames.Capture(host, W, H), 190, 310), 0);
            setting.openSSAO = true;
            Assert.True(RenderSetting.SetDepthOfFieldActive(true));
            Assert.Equal(Spread(plain, 190, 310), Spread(WindowFrames.Capture(host, W, H), 190, 310), 0);
        }
    }

    [WindowFact]
    public void UpdateSSAO_DarkensTheCrease_OnlyWhenTheSceneAsksAndTheTierAllows()
    {
        (WindowHost host, Camera cam) = WindowQualityTests.Start(orthographic: false);
        using (host)
        {
            var data = new ScriptableRendererData();
            data.AddFeature("ScreenSpaceAmbientOcclusion")!.SetActive(false);
            GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
            cam.Transform.Position = new Vector3(0, 0.5f, -6f);
            SceneObject wall = WindowQualityTests.Quad("Unlit/Color", Color.White, new Vector3(0, 2f, 0), 1f);
            wall.Transform.LocalScale = new Vector3(12f, 6f, 1f);
            SceneObject floor = WindowQualityTests.Quad("Unlit/Color", Color.White, new Vector3(0, -1f, -3f), 1f);
            floor.Transform.Rotation = Platform.Core.MathQ.Euler(90f, 0, 0);
            floor.Transform.LocalScale = new Vector3(12f, 6f, 1f);
            RenderSetting setting = MakeSetting("S");
            RenderHelper.SetQuality(RenderSetting.Quality.High);
            host.RunFrame();
            Color32[] plain = WindowFrames.Capture(host, W, H);
            Vector4 clip = Vector4.Transform(new Vector4(0, -1f, 0, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            int crease = (int)MathF.Round(((clip.Y / clip.W * 0.5f) + 0.5f) * H);
            double Darkening(Color32[] px) => Enumerable.Range(crease - 3, 7).Max(y => Enumerable.Range(W / 2 - 40, 80).Average(x => plain[(y * W) + x].G - px[(y * W) + x].G));

            // Asked by the scene but not allowed by the tier: nothing; allowed: the crease darkens.
            setting.openSSAO = true;
            setting.UpdateSSAO();
            Assert.False(RenderSetting.IsRenderFeatureListActive("ScreenSpaceAmbientOcclusion"));
            ZnQualitySettings.GetCurrentQualityConfig()!.m_EnableSSAO = true;
            setting.UpdateSSAO();
            Assert.True(RenderSetting.IsRenderFeatureListActive("ScreenSpaceAmbientOcclusion"));
            double dark = Darkening(WindowFrames.Capture(host, W, H));
            Assert.True(dark > 25, $"the crease at row {crease} darkens: {dark:F1}");

            setting.openSSAO = false;
            setting.UpdateSSAO();
            Assert.Equal(0, Darkening(WindowFrames.Capture(host, W, H)), 0);
        }
    }
}
