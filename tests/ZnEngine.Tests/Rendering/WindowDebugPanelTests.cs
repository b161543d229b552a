using System.Numerics;
using Platform.Content.Serialization;
using Platform.Core;
using Platform.Hosting;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.Grass;
using static ZnEngine.Tests.Rendering.RenderSettingTests;
using Platform.Desktop.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Platform.Rendering.Pipeline;
using Font = Platform.UI.Typography.Font;

namespace ZnEngine.Tests.Rendering;

/// <summary>
/// The render debug panel from its content document, its scene rows and the overdraw view in a window, pictures
/// read back.
/// </summary>
[Trait("Category", "Window")]
[Collection("Logger")]
public sealed class WindowDebugPanelTests
{
    private const string k_Toggle = "ZnEngine.Rendering.DebugRenderFeature.OpenOrCloseDebugUI()";

    /// <summary>The content's panel document under <paramref name="setting"/>; closed, as the sample puts it there.</summary>
    internal static DebugRenderFeature AddPanel(RenderSetting setting)
    {
        string file = WindowGrassTests.ContentFile("Prefabs", "DebugRenderPanel.prefab.json");
        SceneObject root = PrefabAsset.Parse("DebugRenderPanel", File.ReadAllBytes(file)).Instantiate(setting.Transform);
        Assert.False(root.ActiveSelf);
        return root.GetComponent<DebugRenderFeature>()!;
    }

    /// <summary>Opens the panel, checks the row shows the other value, switches it and closes the panel again.</summary>
    private static void SwitchRow(WindowHost host, DebugRenderFeature panel, string label, bool value)
    {
        DebugRenderFeature.OpenOrCloseDebugUI();
        host.RunFrame();
        Toggle toggle = panel.SceneRows.Single(r => r.labelName == label).toggle!;
        Assert.Equal(!value, toggle.IsOn);
        toggle.IsOn = value;
        DebugRenderFeature.OpenOrCloseDebugUI();
    }

    private static Color32[] Capture(WindowHost host, int w, int h) => WindowFrames.Capture(host, w, h);

    private static (int X0, int Y0, int X1, int Y1) ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return ((int)corners.Min(c => c.X), (int)corners.Min(c => c.Y), (int)corners.Max(c => c.X), (int)corners.Max(c => c.Y));
    }

    private static List<Color32> Crop(Color32[] p, int w, (int X0, int Y0, int X1, int Y1) r)
    {
        var list = new List<Color32>();
        for (int y = r.Y0; y < r.Y1; y++)
        {
            for (int x = r.X0; x < r.X1; x++)
            {
                list.Add(p[(y * w) + x]);
            }
        }

        return list;
    }

    private static int Bright(IEnumerable<Color32> p) => p.Count(c => (c.R + c.G + c.B) / 3 > 150);

    [WindowFact]
    public void TheScriptsCall_OpensThePanelWithItsChineseLabels_AndClosesIt()
    {
        const int w = 1280, h = 720;
        StaticState.Reset();
        Font before = Font.Default;
        using var host = new WindowHost(new HostOptions { Width = w, Height = h, Title = "debug-panel-test" });
        host.Start();
        try
        {
            Font cjk = Font.Load(WindowGrassTests.ContentFile("Fonts", "DroidSansFallbackFull.ttf"), 48)!;
            cjk.AddFallback(Font.Load(WindowGrassTests.ContentFile("Fonts", "DejaVuSans.ttf"), 48)!);
            Font.Default = cjk;
            GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
            var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera cam = camGo.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            DebugRenderFeature panel = AddPanel(MakeSetting("S"));
            host.RunFrame();
            Color32[] closed = Capture(host, w, h);

            using var lua = new LuaEnv();
            LuaBinder.Bind(lua);
            lua.DoString(k_Toggle);
            host.RunFrame();
            Color32[] open = Capture(host, w, h);
            if (Environment.GetEnvironmentVariable("DEBUG_PANEL_TEST_PICTURE") is { Length: > 0 } picture)
            {
                File.WriteAllBytes(picture, ImageConversion.EncodeToPNG(open, w, h, withAlpha: false));
            }


            // Two labels that share their first two characters: both halves draw glyphs, only the second halves differ.
            Text lights = DebugRenderFeature.FindText(panel.SceneRows.Single(r => r.labelName == "开启灯光").rowObject, "txtName")!;
            Text shadows = DebugRenderFeature.FindText(panel.SceneRows.Single(r => r.labelName == "开启阴影").rowObject, "txtName")!;
            Assert.Equal(("开启灯光", "开启阴影"), (lights.TextValue, shadows.TextValue));
            (int X0, int Y0, int X1, int Y1) a = ScreenRect(lights.RectTransform), b = ScreenRect(shadows.RectTransform);
            // Four glyphs of one width: the inked columns split in two halves of two glyphs each.
            int[] inked = Enumerable.Range(a.X0, a.X1 - a.X0).Where(x => Bright(Crop(open, w, (x, a.Y0, x + 1, a.Y1))) > 0).ToArray();
            int left = inked.Min(), mid = (inked.Min() + inked.Max() + 1) / 2, right = inked.Max() + 1;
            (int, int, int, int) firstA = (left, a.Y0, mid - 1, a.Y1), firstB = (left, b.Y0, mid - 1, b.Y1);
            (int, int, int, int) secondA = (mid + 1, a.Y0, right, a.Y1), secondB = (mid + 1, b.Y0, right, b.Y1);
            Assert.True(Bright(Crop(open, w, firstA)) > 20 && Bright(Crop(open, w, secondA)) > 20, $"glyph pixels {Bright(Crop(open, w, firstA))} / {Bright(Crop(open, w, secondA))}");
            Assert.Equal(0, Bright(Crop(closed, w, a)));
            // Rows may round to neighbouring pixel rows: the best of one-pixel shifts counts.
            int Differ((int X0, int Y0, int X1, int Y1) x, (int X0, int Y0, int X1, int Y1) y) =>
                new[] { -1, 0, 1 }.SelectMany(dy => new[] { -1, 0, 1 }.Select(dx => Crop(open, w, x).Zip(Crop(open, w, (y.X0 + dx, y.Y0 + dy, y.X1 + dx, y.Y1 + dy))).Count(t => Math.Abs(t.First.R - t.Second.R) > 60))).Min();
            int same = Differ(firstA, firstB), other = Differ(secondA, secondB);
            Assert.True(other > 20 && same < other / 4, $"first halves differ in {same} pixels, second halves in {other}");

            // The statistics text sits beside the volume column, below the top band the sample's window caption takes.
            (int X0, int Y0, int X1, int Y1) info = ScreenRect(panel.txtSceneInfo!.RectTransform);
            Assert.True(Bright(Crop(open, w, info)) > 100);
            Assert.True(info.Y1 <= h - 50 && info.X1 <= w, $"statistics at {info}");

            // Every slider label holds its whole text, long names on two lines, inside the window.
            foreach (DebugRenderFeature.SliderItem item in panel.SliderItems)
            {
                Text label = item.txtSliderName!;
                (int X0, int Y0, int X1, int Y1) r = ScreenRect(label.RectTransform);
                Assert.True(label.PreferredHeight <= label.RectTransform.Rect.Height + 0.5f, $"[{label.TextValue}] needs {label.PreferredHeight} of {label.RectTransform.Rect.Height}");
                Assert.True(r.X1 <= info.X0 && r.Y0 >= 0 && r.Y1 <= h - 50, $"[{label.TextValue}] at {r}");
            }

            Assert.Contains(panel.SliderItems, i => i.txtSliderName!.TextValue.StartsWith("Streaming Mipmaps Memory Budget:", StringComparison.Ordinal));
            lua.DoString(k_Toggle);
            host.RunFrame();
            Assert.Equal(0, Bright(Capture(host, w, h)));
        }
        finally
        {
            Font.Default = before;
        }
    }

    [WindowFact]
    public void FlareRowOff_RemovesTheFlaresPixels_AndOnBringsThemBack()
    {
        (WindowHost host, Camera cam) = WindowSceneEffectsTests.Start();
        using (host)
        {
            DebugRenderFeature panel = AddPanel(MakeSetting("S"));
            (_, _, Vector3 sunSpot) = WindowSceneEffectsTests.SunFlare(cam);
            double AtSun()
            {
                Color32[] p = Capture(host, 320, 240);
                return Crop(p, 320, ((int)sunSpot.X - 3, (int)sunSpot.Y - 3, (int)sunSpot.X + 4, (int)sunSpot.Y + 4)).Average(c => c.R);
            }

            for (int i = 0; i < 4; i++)
            {
                AtSun();
            }

            double lit = AtSun();
            SwitchRow(host, panel, "开启光晕", false);
            double off = AtSun();
            Assert.True(lit > 150 && off < 20, $"red at the sun: on {lit:F0}, off {off:F0}");

            SwitchRow(host, panel, "开启光晕", true);
            for (int i = 0; i < 4; i++)
            {
                AtSun();
            }

            Assert.True(AtSun() > 150, "the flare shows again");
        }
    }

    [WindowFact]
    public void GrassRowOff_RemovesTheGrassPixels()
    {
        (WindowHost host, _) = WindowGrassTests.Start();
        using (host)
        {
            DebugRenderFeature panel = AddPanel(MakeSetting("S"));
            RenderSetting.s_Quality = RenderSetting.Quality.High;
            WindowGrassTests.Meadow(whiteLightMap: true);
            static int Green(Color32[] p) => p.Count(c => c.G > c.R + 10 && c.G > c.B + 10);
            for (int i = 0; i < 4; i++)
            {
                host.RunFrame();
            }

            int on = Green(Capture(host, 320, 240));
            SwitchRow(host, panel, "开启草", false);
            int off = Green(Capture(host, 320, 240));
            Assert.True(on > 320 * 240 / 4 && off < 50, $"green pixels: on {on}, off {off}");
        }
    }

    [WindowFact]
    public void TierDropDownOnLow_ChangesThePicture_AsTheTierKeyDoes()
    {
        (WindowHost host, _) = WindowQualityTests.Start();
        using (host)
        {
            DebugRenderFeature panel = AddPanel(MakeSetting("S"));
            WindowQualityTests.Quad("Unlit/Color", new Color(0.6f, 0.6f, 0.6f), Vector3.Zero, 1.5f, 23f);
            RenderHelper.SetQuality(RenderSetting.Quality.High);
            host.RunFrame();
            Color32[] high = Capture(host, 320, 240);

            DebugRenderFeature.OpenOrCloseDebugUI();
            host.RunFrame();
            Text label = panel.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "txtName" && t.TextValue == "渲染等级:");
            Dropdown tiers = label.Transform.Parent!.SceneObject.GetComponentInChildren<Dropdown>()!;
            Assert.Equal((int)RenderSetting.Quality.High, tiers.Value);
            tiers.Value = (int)RenderSetting.Quality.Low;
            DebugRenderFeature.OpenOrCloseDebugUI();
            Color32[] fromDropDown = Capture(host, 320, 240);

            // The sample's key 1 makes the scripts' tier call with the lowest tier.
            RenderHelper.SetQuality(RenderSetting.Quality.High);
            Capture(host, 320, 240);
            RenderHelper.SetQuality(RenderSetting.Quality.Low);
            Color32[] fromKey = Capture(host, 320, 240);

            Assert.Equal(RenderSetting.Quality.Low, RenderSetting.GetQuality());
            Assert.True(WindowQualityTests.MixedBlocks(high) > 40 && WindowQualityTests.MixedBlocks(fromDropDown) == 0, "Low draws at half resolution");
            Assert.Equal(0, fromDropDown.Zip(fromKey).Count(t => t.First != t.Second));
        }
    }

    [WindowFact]
    public void OverdrawView_IsBrighterWhereTransparentsOverlap()
    {
        (WindowHost host, Camera cam) = WindowSceneEffectsTests.Start(nameof(OverDrawGrabPassFeature));
        using (host)
        {
            Layers.DefineLayerNames();
            var overdraw = (OverDrawGrabPassFeature)GraphicsSettings.CurrentForwardAsset!.RendererDataList[0].rendererFeatures.Single();
            overdraw.settings.overrideMaterial = new Material(WindowGrassTests.ContentShader("OverdrawCount.shader", "Zn")) { Name = "OverdrawCount" };

            // The heat map from the content: a full-screen quad on the layer only the last-pass camera draws.
            WindowGrassTests.ContentShader("OverdrawHeatMap.shader", "Zn");
            byte[] document = File.ReadAllBytes(WindowGrassTests.ContentFile("Prefabs", "OverdrawHeatMap.prefab.json"));
            SceneObject last = PrefabAsset.Parse("OverdrawHeatMap", document).Instantiate();
            Assert.Equal((OverDrawGrabPassFeature.k_LastPassCameraName, LayerRegistry.NameToLayer(OverDrawGrabPassFeature.k_LastPassCameraLayer)), (last.Name, last.Layer));

            Vector3 centre = cam.Transform.Position + (cam.Transform.Forward * 4f);
            foreach (float dx in new[] { -0.5f, 0.5f })
            {
                var glass = new SceneObject("Glass");
                glass.Transform.Position = centre + (cam.Transform.Right * dx);
                glass.Transform.Rotation = cam.Transform.Rotation;
                glass.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(1.6f, 1.6f);
                glass.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = new Color(1, 1, 1, 0.3f), RenderQueueValue = RenderQueue.Transparent };
            }

            host.RunFrame();
            host.RunFrame();
            Color32[] p = Capture(host, 320, 240);
            (double R, double G, double B) At(Vector3 world)
            {
                Vector3 sp = cam.WorldToScreenPoint(world);
                List<Color32> c = Crop(p, 320, ((int)sp.X - 2, (int)sp.Y - 2, (int)sp.X + 3, (int)sp.Y + 3));
                return (c.Average(x => x.R), c.Average(x => x.G), c.Average(x => x.B));
            }

            // The map's colours, not the scene's: dark blue where nothing was drawn (the scene is black there), greener
            // with each transparent layer (the scene's white quads are grey).
            var (both, one, none) = (At(centre), At(centre + (cam.Transform.Right * 1f)), At(centre + (cam.Transform.Right * 2.5f)));
            Assert.True(none.B > none.R + 10, $"no overdraw: {none}");
            Assert.True(both.G > one.G + 15 && one.G > none.G + 15 && one.G > one.R + 20, $"heat: overlap {both}, one layer {one}, none {none}");
        }
    }
}
