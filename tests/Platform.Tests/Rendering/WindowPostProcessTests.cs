using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace Platform.Tests.Rendering;

/// <summary>
/// Each volume effect on a known scene, read back: it moves the picture its way, and switched off (as the render
/// debug panel does) it gives back the pixels of the plain scene.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowPostProcessTests
{
    private const int W = 320;
    private const int H = 240;

    // Regions of the scene, in window pixels (rows from the bottom).
    private static readonly (int X0, int Y0, int X1, int Y1) s_Dark = (27, 185, 47, 205);
    private static readonly (int X0, int Y0, int X1, int Y1) s_Mid = (81, 185, 101, 205);
    private static readonly (int X0, int Y0, int X1, int Y1) s_Bright = (138, 185, 158, 205);
    private static readonly (int X0, int Y0, int X1, int Y1) s_NearStripes = (25, 45, 135, 105);
    private static readonly (int X0, int Y0, int X1, int Y1) s_FarStripes = (200, 40, 300, 200);

    /// <summary>Grey patches of 0.15, 0.5 and 0.85 and black-and-white stripes 10 units away, and far stripes 100 away.</summary>
    private static (WindowHost Host, Camera Camera, VolumeProfile Profile) Scene()
    {
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "post-test" });
        host.Start();
        RenderTestKit.InstallAsset();
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        cam.BackgroundColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        cam.PipelineData.RenderPostProcessing = true;

        // At 10 units the 60° view is 15.4 x 11.5 units: 20.8 pixels a unit.
        Patch(new Vector3(-5.9f, 3.6f, 0), 2f, 2f, new Color(0.15f, 0.15f, 0.15f, 1f));
        Patch(new Vector3(-3.3f, 3.6f, 0), 2f, 2f, new Color(0.5f, 0.5f, 0.5f, 1f));
        Patch(new Vector3(-0.6f, 3.6f, 0), 2f, 2f, new Color(0.85f, 0.85f, 0.85f, 1f));
        Stripes(new Vector3(-3.8f, -2.2f, 0), 1f, 6, 3.5f);
        Stripes(new Vector3(40f, 0f, 90f), 3f, 20, 80f);

        var volume = new SceneObject("Volume").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        return (host, cam, volume.Profile);
    }

    private static void Patch(Vector3 position, float w, float h, Color color)
    {
        var go = new SceneObject("Patch");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(w, h);
        var m = new Material(Shader.Find("Unlit/Color"));
        m.SetColor("_Color", color);
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
    }

    private static void Stripes(Vector3 centre, float width, int count, float height)
    {
        for (int i = 0; i < count; i++)
        {
            float x = centre.X + ((i - ((count - 1) / 2f)) * width);
            Patch(new Vector3(x, centre.Y, centre.Z), width, height, i % 2 == 0 ? Color.White : Color.Black);
        }
    }

    private static (double R, double G, double B) Mean(Color32[] px, (int X0, int Y0, int X1, int Y1) r)
    {
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                Color32 c = px[(y * W) + x];
                sr += c.R;
                sg += c.G;
                sb += c.B;
                n++;
            }
        }

        return (sr / n, sg / n, sb / n);
    }

    private static double Grey(Color32[] px, (int X0, int Y0, int X1, int Y1) r)
    {
        (double red, double g, double b) = Mean(px, r);
        return (red + g + b) / 3;
    }

    /// <summary>Standard deviation of the grey level: how much contrast a region holds.</summary>
    private static double Spread(Color32[] px, (int X0, int Y0, int X1, int Y1) r)
    {
        double mean = Grey(px, r), sum = 0;
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                Color32 c = px[(y * W) + x];
                double g = ((c.R + c.G + c.B) / 3.0) - mean;
                sum += g * g;
                n++;
            }
        }

        return Math.Sqrt(sum / n);
    }

    /// <summary>The largest channel difference between two pictures.</summary>
    private static int MaxDifference(Color32[] a, Color32[] b)
    {
        int d = 0;
        for (int i = 0; i < a.Length; i++)
        {
            d = Math.Max(d, Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))));
        }

        return d;
    }

    public static IEnumerable<(string Name, Func<VolumeProfile, VolumeComponent> Add, Action<Color32[], Color32[]> Check)> Cases()
    {
        yield return ("Bloom", p =>
        {
            Bloom b = p.Add<Bloom>();
            b.Intensity.Value = 1.5f;
            b.Threshold.Value = 0.6f;
            return b;
        }, (plain, on) => Assert.True(Grey(on, s_Bright) > Grey(plain, s_Bright) + 5, "bloom brightens the bright patch"));

        yield return ("Vignette", p =>
        {
            Vignette v = p.Add<Vignette>();
            v.Intensity.Value = 0.6f;
            return v;
        }, (plain, on) =>
        {
            Assert.True(Grey(on, s_Dark) < Grey(plain, s_Dark) - 3, "the corner patch darkens");
            Assert.True(Math.Abs(on[((H / 2) * W) + (W / 2)].R - plain[((H / 2) * W) + (W / 2)].R) <= 2, "the centre stays");
        });

        yield return ("Color Adjustments", p =>
        {
            ColorAdjustments c = p.Add<ColorAdjustments>();
            c.Contrast.Value = 60f;
            return c;
        }, (plain, on) => Assert.True(Grey(on, s_Bright) - Grey(on, s_Dark) > Grey(plain, s_Bright) - Grey(plain, s_Dark) + 20, "contrast spreads the greys"));

        yield return ("White Balance", p =>
        {
            WhiteBalance w = p.Add<WhiteBalance>();
            w.Temperature.Value = 60f;
            return w;
        }, (plain, on) =>
        {
            (double r, _, double b) = Mean(on, s_Mid);
            (double r0, _, double b0) = Mean(plain, s_Mid);
            Assert.True(r - b > r0 - b0 + 10, $"a positive temperature warms the grey: {r0}/{b0} → {r}/{b}");
        });

        yield return ("Shadows Midtones Highlights", p =>
        {
            ShadowsMidtonesHighlights s = p.Add<ShadowsMidtonesHighlights>();
            s.Shadows.Value = new Color(1f, 1f, 1f, 0.5f);
            return s;
        }, (plain, on) =>
        {
            Assert.True(Grey(on, s_Dark) > Grey(plain, s_Dark) + 10, "lifted shadows lighten the dark patch");
            Assert.True(Math.Abs(Grey(on, s_Bright) - Grey(plain, s_Bright)) < 4, "highlights stay");
        });

        yield return ("Tonemapping", p =>
        {
            Tonemapping t = p.Add<Tonemapping>();
            t.Mode.Value = TonemappingMode.ACES;
            return t;
        }, (plain, on) => Assert.True(Grey(on, s_Bright) - Grey(on, s_Mid) < Grey(plain, s_Bright) - Grey(plain, s_Mid) - 20, "the highlights are compressed"));

        yield return ("Chromatic Aberration", p =>
        {
            ChromaticAberration c = p.Add<ChromaticAberration>();
            c.Intensity.Value = 1f;
            return c;
        }, (plain, on) =>
        {
            // Near the left edge, across the stripes: the channels part where the plain picture is grey.
            int fringed = 0;
            for (int x = 20; x < 140; x++)
            {
                Color32 a = on[(70 * W) + x], b = plain[(70 * W) + x];
                Assert.True(Math.Abs(b.R - b.B) <= 2);
                if (Math.Abs(a.R - a.B) > 40)
                {
                    fringed++;
                }
            }

            Assert.True(fringed >= 4, $"coloured fringes at the stripes' edges: {fringed}");
        });

        yield return ("SplitToning", p =>
        {
            SplitToning s = p.Add<SplitToning>();
            s.Shadows.Value = new Color(0.2f, 0.3f, 0.9f, 1f);
            s.Highlights.Value = new Color(0.9f, 0.6f, 0.2f, 1f);
            return s;
        }, (plain, on) =>
        {
            (double dr, _, double db) = Mean(on, s_Dark);
            (double br, _, double bb) = Mean(on, s_Bright);
            Assert.True(db > dr + 5, $"blue shadows: {dr}/{db}");
            Assert.True(br > bb + 5, $"warm highlights: {br}/{bb}");
        });

        yield return ("Depth Of Field", p =>
        {
            DepthOfField d = p.Add<DepthOfField>();
            d.Mode.Value = DepthOfFieldMode.Gaussian;
            d.GaussianStart.Value = 20f;
            d.GaussianEnd.Value = 50f;
            d.GaussianMaxRadius.Value = 1.5f;
            return d;
        }, (plain, on) =>
        {
            Assert.True(Spread(on, s_FarStripes) < Spread(plain, s_FarStripes) * 0.8, $"the far stripes blur: {Spread(plain, s_FarStripes)} → {Spread(on, s_FarStripes)}");
            Assert.True(Math.Abs(Spread(on, s_NearStripes) - Spread(plain, s_NearStripes)) < 1, "the focus plane stays sharp");
        });

        yield return ("AutoExposure", p =>
        {
            AutoExposure a = p.Add<AutoExposure>();
            a.MinLuminance.Value = -3f;
            a.MaxLuminance.Value = 3f;
            return a;
        }, (plain, on) => Assert.True(Grey(on, s_Mid) > Grey(plain, s_Mid) + 10, "a dim picture is exposed up towards mid-grey"));
    }

    [WindowFact]
    public void EveryVolumeEffect_MovesThePictureItsWay_AndOffGivesThePlainPictureBack()
    {
        (WindowHost host, Camera _, VolumeProfile profile) = Scene();
        using (host)
        {
            Color32[] plain = RenderTestKit.CaptureFrame(host, W, H);
            foreach ((string name, Func<VolumeProfile, VolumeComponent> add, Action<Color32[], Color32[]> check) in Cases())
            {
                VolumeComponent c = add(profile);
                for (int i = 0; i < 30; i++)
                {
                    host.RunFrame();
                }

                Color32[] on = RenderTestKit.CaptureFrame(host, W, H);
                if (Environment.GetEnvironmentVariable("POST_TEST_PICTURES") is { Length: > 0 } folder)
                {
                    File.WriteAllBytes(Path.Combine(folder, name.Replace(' ', '_') + ".png"), ImageConversion.EncodeToPNG(on, W, H, withAlpha: false));
                    File.WriteAllBytes(Path.Combine(folder, "Plain.png"), ImageConversion.EncodeToPNG(plain, W, H, withAlpha: false));
                }

                try
                {
                    check(plain, on);
                }
                catch (Exception e)
                {
                    throw new Xunit.Sdk.XunitException($"{name}: {e.Message}");
                }

                c.Active = false;
                Color32[] off = RenderTestKit.CaptureFrame(host, W, H);
                Assert.True(MaxDifference(plain, off) <= 1, $"{name} off changes the picture by {MaxDifference(plain, off)}");
                profile.Components.Remove(c);
            }
        }
    }

    [WindowFact]
    public void AmbientOcclusion_DarkensTheCreaseOnly_AndOffGivesThePlainPictureBack()
    {
        using var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "post-test" });
        host.Start();
        var ssao = (ScreenSpaceAmbientOcclusion)RendererFeatureRegistry.Create("ScreenSpaceAmbientOcclusion")!;
        ssao.settings.intensity = 1.5f;
        ssao.settings.radius = 0.6f;
        RenderTestKit.InstallAsset(ssao);
        Camera cam = RenderTestKit.AddCamera("Main", new Vector3(0, 0.5f, -6));
        cam.BackgroundColor = Color.Black;

        // A white wall standing on a white floor: the crease between them is 1.5 units below the eye, 6 ahead.
        Patch(new Vector3(0, 2f, 0), 12f, 6f, Color.White);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -1f, 0);
        floor.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(12f);
        var white = new Material(Shader.Find("Unlit/Color"));
        white.SetColor("_Color", Color.White);
        floor.AddComponent<MeshRenderer>().SharedMaterial = white;

        ssao.SetActive(false);
        Color32[] plain = RenderTestKit.CaptureFrame(host, W, H);
        ssao.SetActive(true);
        Color32[] on = RenderTestKit.CaptureFrame(host, W, H);
        if (Environment.GetEnvironmentVariable("POST_TEST_PICTURES") is { Length: > 0 } folder)
        {
            File.WriteAllBytes(Path.Combine(folder, "AmbientOcclusion.png"), ImageConversion.EncodeToPNG(on, W, H, withAlpha: false));
        }

        Vector4 clip = Vector4.Transform(new Vector4(0, -1f, 0, 1f), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        int creaseRow = (int)MathF.Round(((clip.Y / clip.W * 0.5f) + 0.5f) * H);
        double Row(Color32[] px, int y) => Grey(px, (W / 2 - 40, y, W / 2 + 40, y + 1));
        double atCrease = Math.Max(Row(plain, creaseRow + 2) - Row(on, creaseRow + 2), Row(plain, creaseRow - 2) - Row(on, creaseRow - 2));
        Assert.True(atCrease > 25, $"the crease darkens: {atCrease} at row {creaseRow}");
        Assert.True(Row(plain, creaseRow + 70) - Row(on, creaseRow + 70) < 6, "the open wall stays");
        Assert.True(Row(plain, 10) - Row(on, 10) < 6, "the open floor near the camera stays");

        ssao.SetActive(false);
        Color32[] off = RenderTestKit.CaptureFrame(host, W, H);
        Assert.True(MaxDifference(plain, off) <= 1, $"off changes the picture by {MaxDifference(plain, off)}");
    }
}
