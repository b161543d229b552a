using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Sky;
using Platform.Scene;
using Platform.Desktop.Hosting;

namespace Platform.Tests.Rendering;

/// <summary>The time-of-day sky's skybox: sun and moon discs where the sky puts them, stars at night, none of them unless the look asks.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowSkyTests
{
    private const int W = 320;
    private const int H = 240;

    private sealed class Look : ISkyLookSource
    {
        public float SunSize = 2f;
        public float MoonSize = 2f;
        public float Stars;
        public float Contrast;
        public float Mie;
        public Color Fog = new(0.1f, 0.15f, 0.3f);

        public bool TryGetLook(SkyLook look)
        {
            (look.SkyColor, look.GroundColor, look.FogColor) = (new Color(0.1f, 0.15f, 0.3f), new Color(0.1f, 0.1f, 0.1f), Fog);
            (look.SunMeshSize, look.SunMeshBrightness, look.MoonMeshSize, look.MoonMeshBrightness) = (SunSize, 2f, MoonSize, 1f);
            (look.StarBrightness, look.StarBlinkSpeed) = (Stars, 0f);
            (look.SkyContrast, look.MieMultiplier, look.MieDirectionality) = (Contrast, Mie, 0.8f);
            return true;
        }
    }

    [WindowFact]
    public void Skybox_ShowsSunByDay_MoonAndStarsByNight_OnlyAsTheLookAsks()
    {
        var look = new Look();
        (WindowHost host, Camera cam, TimeOfDaySky sky) = Start(look, 9f);
        using var _ = host;

        // Facing the morning sun: its disc fills the centre, the sky beside it keeps its colour.
        cam.Transform.Forward = sky.SunDirection;
        Color32[] px = Frames(host, 2);
        Color32 centre = At(px, W / 2, H / 2), beside = At(px, W / 2, (H / 2) + 60);
        Assert.True(centre.R > 200 && centre.G > 200, $"sun disc is {centre}");
        Assert.True(beside.R < 120, $"sky beside the sun is {beside}");

        look.SunSize = 0f;
        px = Frames(host, 2);
        Assert.True(At(px, W / 2, H / 2).R < 120, "no sun disc at size 0");
        Assert.Equal(0, BrightSpots(px));

        // Midnight: the moon stands opposite the sun; stars show only with a brightness.
        sky.Time.Hour = 0f;
        cam.Transform.Forward = -sky.SunDirection;
        px = Frames(host, 2);
        Assert.True(At(px, W / 2, H / 2).R > 150, $"moon disc is {At(px, W / 2, H / 2)}");
        cam.Transform.Forward = Vector3.Normalize(new Vector3(0.6f, 0.5f, 0.6f)); // away from the moon overhead
        px = Frames(host, 2);
        Assert.Equal(0, BrightSpots(px));
        look.Stars = 1f;
        px = Frames(host, 2);
        Assert.InRange(BrightSpots(px), 5, W * H / 50);
        TimeOfDaySky.LookSource = null;
    }

    [WindowFact]
    public void Skybox_ContrastSpreadsTheSkysColours_AndMieScatteringGlowsRoundTheSun()
    {
        var look = new Look { SunSize = 0f, MoonSize = 0f, Fog = new Color(0.7f, 0.7f, 0.7f) };
        (WindowHost host, Camera cam, TimeOfDaySky sky) = Start(look, 12f);
        using var _ = host;

        // Looking level: the horizon's blend below, the sky colour above. Contrast as (max − min) / (max + min) of a column.
        cam.Transform.Forward = new Vector3(0.6f, 0f, 0.8f);
        double Contrast(float k)
        {
            look.Contrast = k;
            Color32[] px = Frames(host, 2);
            double lo = double.MaxValue, hi = 0;
            for (int y = H / 2 + 5; y < H; y += 5)
            {
                Color32 c = At(px, W / 2, y);
                double v = c.R + c.G + c.B;
                (lo, hi) = (Math.Min(lo, v), Math.Max(hi, v));
            }

            return (hi - lo) / (hi + lo);
        }

        double plain = Contrast(1f), strong = Contrast(2.5f), weak = Contrast(0.5f);
        Assert.True(strong > plain * 1.3 && weak < plain * 0.8, $"contrast 0.5 / 1 / 2.5: {weak} / {plain} / {strong}");
        Assert.Equal(plain, Contrast(0f), 3);

        look.Contrast = 1f;
        cam.Transform.Forward = Vector3.Normalize(sky.SunDirection + new Vector3(0f, -0.05f, 0f));
        Color32 before = At(Frames(host, 2), W / 2, H / 2);
        look.Mie = 2f;
        Color32 glow = At(Frames(host, 2), W / 2, H / 2);
        Assert.True(glow.R > before.R + 30, $"Mie glow near the sun: {before} → {glow}");
        TimeOfDaySky.LookSource = null;
    }

    /// <summary>A window with a camera at the origin drawing the sky of <paramref name="look"/>, its clock stopped at <paramref name="hour"/>.</summary>
    private static (WindowHost Host, Camera Camera, TimeOfDaySky Sky) Start(Look look, float hour)
    {
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "sky-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.Skybox;
        TimeOfDaySky.LookSource = look;
        TimeOfDaySky sky = new SceneObject("Sky").AddComponent<TimeOfDaySky>();
        sky.Time.ProgressTime = false;
        sky.Time.Hour = hour;
        return (host, cam, sky);
    }

    private static Color32[] Frames(WindowHost host, int count)
    {
        for (int i = 1; i < count; i++)
        {
            host.RunFrame();
        }

        return RenderTestKit.CaptureFrame(host, W, H);
    }

    /// <summary>Pixels clearly brighter than the night sky's gradient (stars or discs).</summary>
    private static int BrightSpots(Color32[] pixels) => pixels.Count(p => p.R > 140 && p.G > 140);

    private static Color32 At(Color32[] pixels, int x, int y) => pixels[(y * W) + x];
}
