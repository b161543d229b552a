using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.PostProcessing;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>Tiers, SMAA, darkness, lamp culling and the wind in a window, pictures read back.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowQualityTests
{
    private const int W = 320;
    private const int H = 240;

    /// <summary>A window host on the real pipeline, a main camera at (0, 0, -10) and the two sample-like tiers (caps 120 and 720).</summary>
    internal static (WindowHost Host, Camera Camera) Start(bool orthographic = true)
    {
        StaticState.Reset();
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "quality-test" });
        host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        ZnQualitySettings.InitData(new QualityConfigList
        {
            qualityConfigs =
            {
                Tier(RenderSetting.Quality.Low, 120, 60, bloom: false, wind: false),
                Tier(RenderSetting.Quality.High, 720, 30, smaa: false),
            },
        });
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.PipelineData.RenderPostProcessing = true;
        return (host, cam);
    }

    private static Color32[] Capture(WindowHost host) => WindowFrames.Capture(host, W, H);

    internal static SceneObject Quad(string shader, Color color, Vector3 position, float size, float angle = 0f, int layer = 0)
    {
        var go = new SceneObject("Quad") { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = MathQ.Euler(0, 0, angle);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(size, size);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(shader)) { Color = color, Name = "Quad " + shader };
        return go;
    }

    private static double Grey(Color32 c) => (c.R + c.G + c.B) / 3.0;

    private static double Mean(Color32[] p, int x0, int y0, int w, int h)
    {
        double s = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                s += Grey(p[(y * W) + x]);
            }
        }

        return s / (w * h);
    }

    /// <summary>2×2 blocks (at even coordinates) whose four pixels are not all equal.</summary>
    internal static int MixedBlocks(Color32[] p)
    {
        int mixed = 0;
        for (int y = 0; y + 1 < H; y += 2)
        {
            for (int x = 0; x + 1 < W; x += 2)
            {
                Color32 a = p[(y * W) + x];
                if (a != p[(y * W) + x + 1] || a != p[((y + 1) * W) + x] || a != p[((y + 1) * W) + x + 1])
                {
                    mixed++;
                }
            }
        }

        return mixed;
    }

    /// <summary>Pixels that are neither background nor the full colour: the softened ones.</summary>
    private static int Intermediate(Color32[] p) => p.Count(c => Grey(c) > 20 && Grey(c) < 235);

    [WindowFact]
    public void LowTier_HalfResolutionBlocksAndNoBloom_AgainstHigh()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            RenderSetting setting = MakeSetting("S");
            setting.GetComponentInChildren<Volume>()!.Profile!.TryGet(out Bloom? bloom);
            bloom!.Intensity.Value = 1f;
            bloom.Threshold.Value = 0.3f;
            Quad("Unlit/Color", new Color(0.6f, 0.6f, 0.6f), Vector3.Zero, 1.5f, 23f);
            host.RunFrame();

            RenderHelper.SetQuality(RenderSetting.Quality.High);
            Color32[] high = Capture(host);
            RenderHelper.SetQuality(RenderSetting.Quality.Low);
            Color32[] low = Capture(host);

            Assert.Equal(0.5f, GraphicsSettings.CurrentForwardAsset!.RenderScale);
            Assert.Equal(0, MixedBlocks(low));
            Assert.True(MixedBlocks(high) > 40, $"mixed blocks at High: {MixedBlocks(high)}");

            // Bloom brightens the grey quad at High only.
            double glowHigh = Mean(high, 150, 110, 20, 20), glowLow = Mean(low, 150, 110, 20, 20);
            Assert.True(glowHigh > glowLow + 10, $"glow high {glowHigh:F2} low {glowLow:F2}");
            Assert.InRange(glowLow, 150, 156);
            _ = cam;
        }
    }

    [WindowFact]
    public void Smaa_SoftensAHardSlantedEdge()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            cam.PipelineData.RenderPostProcessing = false;
            Quad("Unlit/Color", Color.White, Vector3.Zero, 3f, 17f);
            RenderSetting.SetSMAA(false, AntialiasingQuality.High);
            int hard = Intermediate(Capture(host));
            RenderSetting.SetSMAA(true, AntialiasingQuality.High);
            int soft = Intermediate(Capture(host));
            Assert.True(hard < 5, $"hard edge has {hard} intermediate pixels");
            Assert.True(soft > 100, $"SMAA edge has {soft} intermediate pixels");
        }
    }

    [WindowFact]
    public void Smaa_MatchesTheEdgeWalkComputedPixelByPixel_AtEveryQuality()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            // Slanted and nearly level edges of several colours: short runs, long runs, runs longer than any search.
            (Color Color, Vector3 At, float Size, float Angle)[] quads =
            [
                (Color.White, Vector3.Zero, 3f, 17f), (new Color(0.2f, 0.7f, 0.3f), new Vector3(1, 1, -0.1f), 2f, 41f),
                (new Color(0.9f, 0.2f, 0.3f), new Vector3(-1, -0.5f, -0.2f), 1.5f, 3f), (new Color(0.1f, 0.1f, 0.1f), new Vector3(2, -1, -0.3f), 0.3f, 60f),
                (new Color(0.6f, 0.6f, 0.1f), new Vector3(0, -1.5f, -0.4f), 5f, 1f),
            ];
            foreach ((Color color, Vector3 at, float size, float angle) in quads)
            {
                Quad("Unlit/Color", color, at, size, angle);
            }

            cam.PipelineData.RenderPostProcessing = false;
            RenderSetting.SetSMAA(false, AntialiasingQuality.High);
            Color32[] sharp = Capture(host);
            foreach ((AntialiasingQuality quality, float threshold, int search) in new[] { (AntialiasingQuality.Low, 0.15f, 4), (AntialiasingQuality.Medium, 0.1f, 8), (AntialiasingQuality.High, 0.05f, 16) })
            {
                RenderSetting.SetSMAA(true, quality);
                Color32[] soft = Capture(host);
                Color32[] expected = SmaaReference(sharp, (threshold, search));
                int changed = 0, wrong = 0;
                for (int i = 0; i < soft.Length; i++)
                {
                    changed += expected[i] != sharp[i] ? 1 : 0;
                    int d = Math.Max(Math.Max(Math.Abs(soft[i].R - expected[i].R), Math.Abs(soft[i].G - expected[i].G)), Math.Abs(soft[i].B - expected[i].B));
                    wrong += d > 1 ? 1 : 0;
                }

                Assert.True(changed > 100, $"{quality}: the reference changes only {changed} pixels");
                Assert.True(wrong <= 3, $"{quality}: {wrong} pixels differ from the reference by more than one step");
            }
        }
    }

    /// <summary>The anti-aliasing of a picture as its shader defines it, one pixel at a time (edges clamp at the sides).</summary>
    private static Color32[] SmaaReference(Color32[] p, (float Threshold, int Search) settings)
    {
        float Luma(int x, int y)
        {
            Color32 c = p[(Math.Clamp(y, 0, H - 1) * W) + Math.Clamp(x, 0, W - 1)];
            return (0.2126f * c.R / 255f) + (0.7152f * c.G / 255f) + (0.0722f * c.B / 255f);
        }

        bool Edge(int x, int y, int channel)
        {
            (x, y) = (Math.Clamp(x, 0, W - 1), Math.Clamp(y, 0, H - 1));
            float l = Luma(x, y);
            return Math.Abs(l - (channel == 0 ? Luma(x - 1, y) : Luma(x, y - 1))) >= settings.Threshold;
        }

        float Weight(int x, int y, int dx, int dy, int channel)
        {
            float back = 0, ahead = 0;
            for (int i = 1; i <= settings.Search && Edge(x - (dx * i), y - (dy * i), channel); i++)
            {
                back++;
            }

            for (int i = 1; i <= settings.Search && Edge(x + (dx * i), y + (dy * i), channel); i++)
            {
                ahead++;
            }

            return 0.5f * (1f - (Math.Min(back, ahead) / (0.5f * (back + ahead + 1f))));
        }

        var result = new Color32[p.Length];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Color32 c = p[(y * W) + x];
                float r = c.R, g = c.G, b = c.B, total = 1;
                void Add(int nx, int ny, float w)
                {
                    Color32 n = p[(Math.Clamp(ny, 0, H - 1) * W) + Math.Clamp(nx, 0, W - 1)];
                    (r, g, b, total) = (r + (n.R * w), g + (n.G * w), b + (n.B * w), total + w);
                }

                if (Edge(x, y, 0))
                {
                    Add(x - 1, y, Weight(x, y, 0, 1, 0));
                }

                if (Edge(x + 1, y, 0))
                {
                    Add(x + 1, y, Weight(x + 1, y, 0, 1, 0));
                }

                if (Edge(x, y, 1))
                {
                    Add(x, y - 1, Weight(x, y, 1, 0, 1));
                }

                if (Edge(x, y + 1, 1))
                {
                    Add(x, y + 1, Weight(x, y + 1, 1, 0, 1));
                }

                result[(y * W) + x] = new Color32((byte)MathF.Round(r / total), (byte)MathF.Round(g / total), (byte)MathF.Round(b / total), c.A);
            }
        }

        return result;
    }

    [WindowFact]
    public void Darkness_HalvesTheMeanLuminance()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            cam.PipelineData.RenderPostProcessing = false;
            RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
            RenderSettings.AmbientGroundColor = new Color(0.5f, 0.5f, 0.5f);
            MakeSetting("S").GetComponentInChildren<Light>()!.Enabled = false;
            Quad("Lit", new Color(0.8f, 0.8f, 0.8f), Vector3.Zero, 8f);
            host.RunFrame();
            double bright = Mean(Capture(host), 0, 0, W, H);
            RenderHelper.SetSceneDarkScale(0.5f);
            double dark = Mean(Capture(host), 0, 0, W, H);
            Assert.InRange(dark / bright, 0.45, 0.55);
        }
    }

    [WindowFact]
    public void FarLamp_IsCulledAndLeavesItsGroundUnlit()
    {
        (WindowHost host, Camera cam) = Start(orthographic: false);
        using (host)
        {
            cam.PipelineData.RenderPostProcessing = false;
            cam.Transform.Position = new Vector3(0, 6, -4);
            cam.Transform.LookAt(new Vector3(0, 0, 16));
            RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.AmbientGroundColor = new Color(0.1f, 0.1f, 0.1f);
            MakeSetting("S", s =>
            {
                s.pointLightLayer = Layers.k_PointLight;
                s.cullingMaskDistanceDataList.Add(new() { layerMaskName = "PointLight", cullingDistance = 25 });
            }).GetComponentInChildren<Light>()!.Enabled = false;
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(60f);
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit")) { Color = Color.White, Name = "Ground" };
            Light near = Lamp(new Vector3(0, 1, 8));
            Light far = Lamp(new Vector3(0, 1, 32));
            host.RunFrame();
            host.RunFrame();
            Color32[] p = Capture(host);
            Assert.True(near.Enabled);
            Assert.False(far.Enabled);
            Vector3 nearPx = cam.WorldToScreenPoint(new Vector3(0, 0, 8));
            Vector3 farPx = cam.WorldToScreenPoint(new Vector3(0, 0, 32));
            double nearGrey = Grey(p[((int)nearPx.Y * W) + (int)nearPx.X]);
            double farGrey = Grey(p[((int)farPx.Y * W) + (int)farPx.X]);
            Assert.True(nearGrey > 80, $"near lamp pool {nearGrey}");
            Assert.True(farGrey < 40, $"far lamp pool {farGrey}");
        }
    }

    private static Light Lamp(Vector3 position)
    {
        var go = new SceneObject("Lamp") { Layer = Layers.k_PointLight };
        go.Transform.Position = position;
        Light light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 4f;
        light.Intensity = 3f;
        return light;
    }

    /// <summary>Frames until at least <paramref name="seconds"/> of engine time went by (bounded).</summary>
    private static void RunFor(WindowHost host, float seconds)
    {
        float start = Time.ElapsedTime;
        for (int i = 0; i < 400 && Time.ElapsedTime - start < seconds; i++)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
    }

    [WindowFact]
    public void Banner_MovesWithTheWind_StillWithoutIt()
    {
        (WindowHost host, Camera cam) = Start();
        using (host)
        {
            cam.PipelineData.RenderPostProcessing = false;
            MakeSetting("S");
            var windGo = new SceneObject("Wind");
            windGo.SetActive(false);
            windGo.Transform.Rotation = MathQ.Euler(0, 90, 0);
            windGo.AddComponent<WindZone>().WindMain = 2f;
            windGo.AddComponent<WindSettings>().windBaseTexture = new Texture2D(4, 4) { Name = "Base" };
            windGo.SetActive(true);
            SceneObject banner = Quad("Lit", new Color(0.9f, 0.2f, 0.2f), Vector3.Zero, 2f);
            banner.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_WindWeight", 1f);

            RenderHelper.SetQuality(RenderSetting.Quality.High);
            Color32[] a = Capture(host);
            RunFor(host, 0.4f);

            Color32[] b = Capture(host);
            Assert.True(a.Zip(b).Count(t => t.First != t.Second) > 50, "the banner did not move");

            RenderHelper.SetQuality(RenderSetting.Quality.Low);
            Color32[] c = Capture(host);
            RunFor(host, 0.4f);

            Assert.Equal(c, Capture(host));
        }
    }
}
