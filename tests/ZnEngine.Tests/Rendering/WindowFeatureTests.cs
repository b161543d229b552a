using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Core;
using Platform.Desktop.Hosting;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

/// <summary>The features on the real pipeline in a window, pictures read back: a checkerboard seen through each effect.</summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowFeatureTests
{
    private const int W = 320;
    private const int H = 240;

    /// <summary>A window host with the given features, an orthographic main camera and a fine checkerboard.</summary>
    private static (WindowHost Host, ScriptableRendererData Data) Start(params string[] features)
    {
        StaticState.Reset();
        var host = new WindowHost(new HostOptions { Width = W, Height = H, Title = "feature-test" });
        host.Start();
        var data = new ScriptableRendererData { TransparentLayerMask = ~Layers.k_WaterMask };
        foreach (string f in features)
        {
            data.AddFeature(f);
        }

        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;

        // 8 x 6 units in cells of 0.25 (10 pixels): black and white.
        var white = new Material(Shader.Find("Unlit/Color")) { Color = Color.White };
        Mesh cell = Mesh.CreateQuad(0.25f, 0.25f);
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                if (((x + y) & 1) == 0)
                {
                    var go = new SceneObject("Cell");
                    go.Transform.Position = new Vector3(-4f + 0.125f + (x * 0.25f), -3f + 0.125f + (y * 0.25f), 1f);
                    go.AddComponent<MeshFilter>().SharedMesh = cell;
                    go.AddComponent<MeshRenderer>().SharedMaterial = white;
                }
            }
        }

        host.RunFrame();
        return (host, data);
    }

    private static MeshRenderer Surface(string name, string shader, int layer)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(4f, 3f);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(shader)) { Name = name };
        return r;
    }

    private static Color32[] Capture(WindowHost host)
    {
        Color32[] pixels = Array.Empty<Color32>();
        void Read() => pixels = RenderSystem.ReadPixels(null, 0, 0, W, H);
        host.AddRenderer(Read);
        host.RunFrame();
        host.RemoveRenderer(Read);
        TimerManager.Instance.Update();
        return pixels;
    }

    /// <summary>Variance of the grey level over a rectangle of the picture.</summary>
    private static double Variance(Color32[] p, int x0, int y0, int w, int h, int width = W)
    {
        double sum = 0, sq = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = p[(y * width) + x];
                double g = (c.R + c.G + c.B) / 3.0;
                sum += g;
                sq += g * g;
            }
        }

        double n = w * h;
        return (sq / n) - ((sum / n) * (sum / n));
    }

    private static double Difference(Color32[] a, Color32[] b, int x0, int y0, int w, int h)
    {
        double d = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 p = a[(y * W) + x], q = b[(y * W) + x];
                d += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        return d / (w * h * 3);
    }

    [WindowFact]
    public void Glass_ShowsTheBlurredOpaqueTexture_ItsVarianceFarBelowTheSharpScene()
    {
        (WindowHost host, ScriptableRendererData data) = Start(nameof(OpaqueTextureBlurRenderFeature));
        using (host)
        {
            var blur = (OpaqueTextureBlurRenderFeature)data.rendererFeatures[0];
            blur.settings.material = new Material(Shader.Find("Hidden/OpaqueTextureBlur"));
            blur.settings.iteration = 3;
            MeshRenderer glass = Surface("Glass", "Zn/FrostedGlass", 0);
            glass.Enabled = false;
            double sharp = Variance(Capture(host), 120, 80, 80, 80);

            glass.Enabled = true;
            glass.SceneObject.AddComponent<OpaqueTextureBlur>();
            Capture(host);
            Assert.True(blur.IsActive);
            double blurred = Variance(Capture(host), 120, 80, 80, 80);
            Assert.True(blurred < sharp * 0.2, $"sharp {sharp:F0}, through the glass {blurred:F0}");
        }
    }

    [WindowFact]
    public void Haze_ChangesItsRegionWhileGrabbing_AndNotOnceGrabsAreUnusable()
    {
        (WindowHost host, ScriptableRendererData data) = Start(nameof(GrabPassFeature), "RenderObjects");
        using (host)
        {
            var objects = (RenderObjects)data.rendererFeatures[1];
            objects.Name = GrabPass.k_RenderGrabPassObjectsName;
            objects.settings.Event = RenderPassEvent.BeforeRenderingPostProcessing;
            objects.settings.filterSettings.RenderQueueType = RenderQueueType.Transparent;
            objects.settings.filterSettings.LayerMask = Layers.k_WaterMask;
            data.SetDirty();
            data.rendererFeatures[0].SetActive(false);
            objects.SetActive(false);
            Color32[] plain = Capture(host);

            MeshRenderer haze = Surface("Haze", "Zn/HeatHaze", Layers.k_WaterLayer);
            haze.SharedMaterial!.SetFloat("_HazeStrength", 0.04f);
            haze.SceneObject.AddComponent<GrabPass>();
            Capture(host);
            Assert.Equal(1, GrabPass.Count);
            Color32[] grabbing = Capture(host);
            Assert.True(Difference(plain, grabbing, 120, 80, 80, 80) > 20, "the haze region did not change");

            GrabPass.SetGrabPassUsable(false);
            Color32[] unusable = Capture(host);
            Assert.True(Difference(plain, unusable, 120, 80, 80, 80) < 1, "the haze is still drawn");
        }
    }

    [WindowFact]
    public void UIBlurCapture_IsABlurredCopyOfTheNamedCamera()
    {
        (WindowHost host, ScriptableRendererData data) = Start(nameof(UIGrabPassFeature));
        using (host)
        {
            Camera.Main!.SceneObject.Name = "UICamera";
            var grab = (UIGrabPassFeature)data.rendererFeatures[0];
            grab.settings.blurredMaterial = new Material(Shader.Find("Hidden/UIBlur"));
            Color32[] sharp = Capture(host);
            RenderTexture? got = null;
            UIGrabPass.Instance.OpenUIRT(t => got = t, 1f, "UICamera");
            Capture(host);
            Assert.NotNull(got);
            Color32[] blurred = RenderSystem.ReadPixels(got, 0, 0, got!.Width, got.Height);
            Assert.True(Variance(blurred, 40, 40, 240, 160) < Variance(sharp, 40, 40, 240, 160) * 0.5);
            UIGrabPass.Instance.CloseUIRT();
        }
    }

    [WindowFact]
    public void RadialBlur_SmearsTheEdges_NotTheCentre_AndTheFullScreenEffectShiftsTheMean()
    {
        (WindowHost host, ScriptableRendererData data) = Start(nameof(RadialBlur), nameof(FullScreenEffectRenderFeature));
        using (host)
        {
            var radial = (RadialBlur)data.rendererFeatures[0];
            radial.settings.material = new Material(Shader.Find("Hidden/RadialBlur"));
            radial.settings.renderScale = 1f;
            radial.SetBlurInfo(0.3f, 1.5f, 0f, 0f);
            var fx = (FullScreenEffectRenderFeature)data.rendererFeatures[1];
            radial.SetActive(false);
            fx.SetActive(false);
            Color32[] plain = Capture(host);

            radial.SetActive(true);
            Color32[] smeared = Capture(host);
            Assert.True(Difference(plain, smeared, 150, 110, 20, 20) < 10, "the centre moved");
            Assert.True(Difference(plain, smeared, 0, 0, 40, 40) > 30, "the corner is still sharp");

            radial.SetActive(false);
            var wash = new Material(Shader.Find("Hidden/FullScreenEffect"));
            wash.SetColor("_Color", new Color(1f, 0f, 0f, 0.5f));
            fx.settings.material = wash;

            // Drawn over the finished scene: its event is read when the feature is made again.
            fx.settings.passEvent = RenderPassEvent.BeforeRenderingPostProcessing;
            data.SetDirty();
            fx.SetActive(true);
            Color32[] washed = Capture(host);
            double red = washed.Average(c => c.R) - plain.Average(c => c.R);
            double blue = washed.Average(c => c.B) - plain.Average(c => c.B);
            Assert.True(red > 20 && blue < -20, $"mean shift red {red:F1}, blue {blue:F1}");
        }
    }
}
