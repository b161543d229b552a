using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Tests.Rendering;
using Platform.UI;
using Platform.Desktop.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Canvas = Platform.UI.Core.Canvas;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;
using Image = Platform.UI.Rendering.Image;
using RenderMode = Platform.UI.Core.RenderMode;

namespace Platform.Tests.UI;

public class UiPipelineTests
{
    private const int UiLayer = 5;

    private static (Camera Main, Camera Ui) Cameras()
    {
        RenderTestKit.InstallAsset();
        Camera main = RenderTestKit.AddCamera("Main", new Vector3(0, 0, -10));
        Camera ui = RenderTestKit.AddCamera("UICamera", new Vector3(0, -1000, -10), main: false);
        ui.Orthographic = true;
        ui.OrthographicSize = 3.6f;
        ui.CullingMask = 1 << UiLayer;
        ui.PipelineData.RenderType = CameraRenderType.Overlay;
        main.CullingMask = ~(1 << UiLayer);
        main.PipelineData.CameraStack.Add(ui);
        return (main, ui);
    }

    private static Canvas UiCanvas(string name, Camera ui, int order)
    {
        var obj = new SceneObject(name) { Layer = UiLayer };
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Fact]
    public void CameraCanvases_DrawInTheOverlayCameraPass_InSortingOrder_WithTheirClips()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        host.Start();
        var (_, ui) = Cameras();
        RenderTestKit.AddCube("World", Vector3.Zero);
        Canvas top = UiCanvas("Top", ui, 200);
        Canvas bottom = UiCanvas("Bottom", ui, 100);
        Image a = Ui.Add<Image>(top.Transform, "A", Vector2.Zero, new Vector2(100, 100));
        a.SceneObject.Layer = UiLayer;
        RectTransform clipper = Ui.Rect(bottom.Transform, "Clip", Vector2.Zero, new Vector2(50, 50));
        clipper.SceneObject.AddComponent<RectMask2D>();
        Ui.Add<Image>(clipper, "B", Vector2.Zero, new Vector2(100, 100));

        // An overlay canvas goes through the same backend, over the whole screen after every camera.
        var (overlay, _) = Ui.Canvas("Overlay");
        Ui.Add<Image>(overlay.Transform, "O", Vector2.Zero, new Vector2(10, 10));
        host.RunFrame();

        List<RenderRecord> recs = host.Recording.Records.ToList();
        int uiBegin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        Assert.True(uiBegin > 0);
        List<RenderRecord> uiRecs = recs.Skip(uiBegin).TakeWhile(r => r.Kind != RecordKind.EndCamera).ToList();
        List<string> draws = uiRecs.Where(r => r.Kind == RecordKind.Draw).Select(r => r.Name).ToList();
        Assert.Equal(["Bottom UI 0", "Top UI 0"], draws);
        Assert.All(uiRecs.Where(r => r.Kind == RecordKind.Draw), r => Assert.Equal("UI/Default", r.Material!.Shader.Name));
        Assert.Contains(uiRecs, r => r.Kind == RecordKind.SetScissor && r.Name == "On");
        Assert.DoesNotContain(recs.Take(uiBegin), r => r.Kind == RecordKind.Draw && r.Name.Contains(" UI ", StringComparison.Ordinal));

        int lastCameraEnd = recs.FindLastIndex(r => r.Kind == RecordKind.EndCamera);
        List<string> overlayDraws = recs.Skip(lastCameraEnd).Where(r => r.Kind == RecordKind.Draw).Select(r => r.Name).ToList();
        Assert.Equal(["Overlay UI 0"], overlayDraws);
        Assert.Equal(RecordingBackend.ScreenName, recs.Last(r => r.Kind == RecordKind.Draw).Target);

        // Raycasts use the same camera: the screen centre hits the top canvas's image.
        EventSystem es = Ui.EventSystem();
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(640, 360) }, results);
        Assert.Equal("O", results[0].GameObject!.Name);
        Assert.Equal("A", results[1].GameObject!.Name);

        // Disabling the canvas removes its draw source.
        top.Enabled = false;
        host.RunFrame();
        Assert.DoesNotContain(host.Recording.Records, r => r.Kind == RecordKind.Draw && r.Name == "Top UI 0");
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void HiddenMask_DrawsStencilOnlyPasses_OnlyWhenTheBackendHasAStencil(bool stencil, int draws)
    {
        using var host = new UiHost();
        host.Begin();
        host.Recording.Capabilities = host.Recording.Capabilities with { Stencil = stencil };
        var (obj, _) = Ui.Canvas("Masked");
        Image mask = Ui.Add<Image>(obj.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Ui.Add<Image>(mask.Transform, "Inside", Vector2.Zero, new Vector2(200, 200));
        host.RunFrame();

        // With a stencil: shape in, the child, shape out. Without: the child alone, clipped to the mask's rectangle.
        List<RenderRecord> recs = host.Recording.Records.ToList();
        Assert.Equal(draws, recs.Count(r => r.Kind == RecordKind.Draw && r.Name.StartsWith("Masked UI ", StringComparison.Ordinal)));
        Assert.Contains(recs, r => r.Kind == RecordKind.SetScissor && r.Name == "On");
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void CameraCanvas_ThroughThePipeline_DrawsOverTheScene()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zn-ui-pipe-{Guid.NewGuid():N}.png");
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 480, Title = "ui pipeline" });
        host.Start();
        var (main, ui) = Cameras();
        main.BackgroundColor = new Platform.Rendering.Color(0, 0, 0, 1);
        MeshRenderer cube = RenderTestKit.AddCube("World", Vector3.Zero);
        cube.Transform.LocalScale = new Vector3(6, 6, 1);
        Canvas canvas = UiCanvas("Canvas", ui, 0);
        Image red = Ui.Add<Image>(canvas.Transform, "Red", new Vector2(-100, 0), new Vector2(100, 100));
        red.Color = new Color(1, 0, 0);
        Image sliced = Ui.Add<Image>(canvas.Transform, "Tex", new Vector2(100, 0), new Vector2(100, 100));
        sliced.Sprite = Ui.SolidSprite("green", 4, 4, new Color32(0, 255, 0, 255));
        RectTransform clip = Ui.Rect(canvas.Transform, "Clip", new Vector2(0, -150), new Vector2(40, 40));
        clip.SceneObject.AddComponent<RectMask2D>();
        Image blue = Ui.Add<Image>(clip, "Blue", Vector2.Zero, new Vector2(200, 40));
        blue.Color = new Color(0, 0, 1);
        // A round mask: its sprite's transparent corners keep the child out.
        var round = new Texture2D(64, 64) { Name = "round" };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
                round.SetPixel(x, y, (dx * dx) + (dy * dy) <= 32 * 32 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0));
            }
        }

        Image maskImage = Ui.Add<Image>(canvas.Transform, "RoundMask", new Vector2(-220, 150), new Vector2(100, 100));
        maskImage.Sprite = Ui.Sprite("round", round);
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image inside = Ui.Add<Image>(maskImage.Transform, "Inside", Vector2.Zero, new Vector2(200, 200));
        inside.Color = new Color(1, 0, 1);
        Image after = Ui.Add<Image>(canvas.Transform, "After", new Vector2(-220, -150), new Vector2(40, 40));
        after.Color = new Color(1, 1, 0);
        host.RunFrames(2);
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrame();

        Raylib_cs.Image shot = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            (byte, byte, byte) At(int x, int y)
            {
                Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(shot, x, 479 - y);
                return (c.R, c.G, c.B);
            }

            // The scene's cube fills the middle; the UI draws over it.
            Assert.NotEqual((0, 0, 0), At(320, 240 + 100));
            Assert.Equal((255, 0, 0), At(320 - 100, 240));
            Assert.Equal((0, 255, 0), At(320 + 100, 240));
            Assert.Equal((0, 0, 255), At(320, 240 - 150));
            Assert.Equal((0, 0, 0), At(320 + 60, 240 - 150));
            Assert.Equal((0, 0, 0), At(20, 20));

            // Inside the circle the child shows; in the mask's square corner and outside the square it does not.
            Assert.Equal((255, 0, 255), At(100, 390));
            Assert.Equal((0, 0, 0), At(100 + 45, 390 + 45));
            Assert.Equal((0, 0, 0), At(100 + 70, 390));

            // A graphic drawn after the mask is not masked.
            Assert.Equal((255, 255, 0), At(100, 90));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(shot);
            string keep = Environment.GetEnvironmentVariable("ZN_KEEP_UI_SHOT") ?? string.Empty;
            if (keep.Length > 0)
            {
                File.Copy(path, keep.Replace(".png", "-pipe.png", StringComparison.Ordinal), true);
            }

            File.Delete(path);
        }
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void OverlayCanvas_MasksByShape_ThroughThePipeline()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zn-ui-overlay-{Guid.NewGuid():N}.png");
        using var host = new WindowHost(new HostOptions { Width = 320, Height = 240, Title = "ui overlay" });
        host.Start();
        var (overlay, _) = Ui.Canvas("Overlay");
        var round = new Texture2D(64, 64) { Name = "round" };
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - 32, dy = y + 0.5f - 32;
                round.SetPixel(x, y, (dx * dx) + (dy * dy) <= 32 * 32 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0));
            }
        }

        round.Apply();
        Image mask = Ui.Add<Image>(overlay.Transform, "RoundMask", Vector2.Zero, new Vector2(100, 100));
        mask.Sprite = Ui.Sprite("round", round);
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image inside = Ui.Add<Image>(mask.Transform, "Inside", Vector2.Zero, new Vector2(200, 200));
        inside.Color = new Color(1, 0, 1);
        host.RunFrames(2);
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrame();

        Raylib_cs.Image shot = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            (byte, byte, byte) At(int x, int y)
            {
                Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(shot, x, 239 - y);
                return (c.R, c.G, c.B);
            }

            // The child shows inside the circle only: not in the mask's square corners, not outside the square.
            Assert.Equal((255, 0, 255), At(160, 120));
            Assert.Equal((0, 0, 0), At(160 + 45, 120 + 45));
            Assert.Equal((0, 0, 0), At(160 + 70, 120));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(shot);
            File.Delete(path);
        }
    }
}
