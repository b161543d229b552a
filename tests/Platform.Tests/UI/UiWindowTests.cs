using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Platform.Desktop.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Texture2D = Platform.Rendering.Texture2D;
using Sprite = Platform.Rendering.Sprite;
using Raylib = Raylib_cs.Raylib;
using Image = Platform.UI.Rendering.Image;
using Font = Platform.UI.Typography.Font;
using UIColor = Platform.Rendering.Color;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

[Trait("Category", "Window")]
public class UiWindowTests
{
    private static Sprite SlicedSprite()
    {
        // 30x30: a 10 px green frame around a blue centre.
        var tex = new Texture2D(30, 30) { Name = "sliced" };
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
            {
                bool border = x < 10 || x >= 20 || y < 10 || y >= 20;
                tex.SetPixel(x, y, border ? new Color32(0, 200, 0, 255) : new Color32(0, 0, 220, 255));
            }
        }

        tex.FilterMode = Platform.Rendering.FilterMode.Point;
        tex.Apply();
        return Ui.Sprite("sliced", tex, border: new Vector4(10, 10, 10, 10));
    }

    [WindowFact]
    public void Canvas_DrawsImagesTextAndMask_AndRoutesClicks()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zn-ui-{Guid.NewGuid():N}.png");
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 480, Title = "ui test" })
        {
            ClearColor = new Platform.Rendering.Color32(0, 0, 0, 255),
        };
        host.Start();
        var camObj = new SceneObject("UICamera");
        var cam = camObj.AddComponent<Platform.Rendering.Camera>();
        cam.Orthographic = true;
        cam.ClearFlags = Platform.Rendering.CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        cam.OrthographicSize = 5;
        camObj.Transform.Position = new Vector3(0, 0, -100);
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 50;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 480);
        canvasObj.AddComponent<GraphicRaycaster>();
        var es = Ui.EventSystem();

        // Canvas units equal pixels here; (0, 0) is the screen centre (320, 240).
        Image red = Ui.Add<Image>(canvasObj.Transform, "Image", new Vector2(-220, 150), new Vector2(100, 80));
        red.Color = new UIColor(1, 0, 0);
        Image sliced = Ui.Add<Image>(canvasObj.Transform, "Sliced", new Vector2(0, 150), new Vector2(200, 80));
        sliced.Sprite = SlicedSprite();
        sliced.Type = Image.ImageType.Sliced;
        Image filled = Ui.Add<Image>(canvasObj.Transform, "Filled", new Vector2(200, 150), new Vector2(100, 80));
        filled.Sprite = Ui.SolidSprite("yellow", 8, 8, new Color32(255, 255, 0, 255));
        filled.Type = Image.ImageType.Filled;
        filled.Method = Image.FillMethod.Horizontal;
        filled.FillAmount = 0.5f;

        string? fontPath = TestFonts.CjkPath();
        Font? font = fontPath is null ? null : Font.Load(fontPath, 48);
        Text title = Ui.Add<Text>(canvasObj.Transform, "Title", new Vector2(0, 40), new Vector2(400, 60));
        title.Font = font ?? Font.CreateStandIn();
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        title.TextValue = "中文标题";

        Image maskPanel = Ui.Add<Image>(canvasObj.Transform, "MaskPanel", new Vector2(-150, -120), new Vector2(100, 100));
        maskPanel.Color = new UIColor(0.3f, 0.3f, 0.3f);
        maskPanel.SceneObject.AddComponent<Mask>();
        Image maskedChild = Ui.Add<Image>(maskPanel.Transform, "Masked", new Vector2(100, 0), new Vector2(300, 40));
        maskedChild.Color = new UIColor(1, 0, 1);

        Image buttonBg = Ui.Add<Image>(canvasObj.Transform, "Button", new Vector2(150, -120), new Vector2(120, 50));
        buttonBg.Color = new UIColor(0.2f, 0.6f, 1f);
        var button = buttonBg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonBg;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Image blocker = Ui.Add<Image>(canvasObj.Transform, "Blocker", new Vector2(190, -120), new Vector2(40, 50));
        blocker.Color = new UIColor(1, 1, 1, 0.5f);

        host.RunFrames(2);
        Platform.Rendering.ScreenCapture.CaptureScreenshot(path);
        host.RunFrame();
        Assert.True(File.Exists(path));

        // A synthetic click through the event system's raycast: the button's free part reaches the handler,
        // the part under the blocking image does not.
        Assert.True(SyntheticClick(es, new Vector2(320 + 110, 240 - 120)));
        Assert.Equal(1, clicks);
        Assert.False(SyntheticClick(es, new Vector2(320 + 190, 240 - 120)));
        Assert.Equal(1, clicks);

        Raylib_cs.Image shot = Raylib.LoadImage(path);
        try
        {
            // Screen y is flipped: image row 0 is the top of the window.
            (byte R, byte G, byte B) At(float x, float y)
            {
                Raylib_cs.Color c = Raylib.GetImageColor(shot, (int)x, 479 - (int)y);
                return (c.R, c.G, c.B);
            }

            Assert.Equal((255, 0, 0), At(320 - 220, 240 + 150));
            Assert.Equal((0, 200, 0), At(320 - 95, 240 + 150));
            Assert.Equal((0, 0, 220), At(320, 240 + 150));
            Assert.Equal((0, 200, 0), At(320, 240 + 150 + 35));
            Assert.Equal((255, 255, 0), At(320 + 200 - 25, 240 + 150));
            Assert.Equal((0, 0, 0), At(320 + 200 + 25, 240 + 150));
            Assert.Equal((255, 0, 255), At(320 - 150 + 30, 240 - 120));
            Assert.Equal((0, 0, 0), At(320 - 150 + 80, 240 - 120));
            var grey = At(320 - 150 - 30, 240 - 120 + 35);
            Assert.InRange(grey.R, (byte)74, (byte)79);
            Assert.Equal(grey.R, grey.B);

            // The title draws bright glyph pixels inside its box and nothing above it.
            int bright = 0;
            for (int y = 240 + 40 - 30; y < 240 + 40 + 30; y++)
            {
                for (int x = 320 - 200; x < 320 + 200; x++)
                {
                    var c = At(x, y);
                    bright += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            Assert.InRange(bright, 200, 400 * 60 / 2);
            Assert.Equal((0, 0, 0), At(320, 240 + 40 + 60));
        }
        finally
        {
            Raylib.UnloadImage(shot);
            string keep = Environment.GetEnvironmentVariable("ZN_KEEP_UI_SHOT") ?? string.Empty;
            if (keep.Length > 0)
            {
                File.Copy(path, keep, true);
            }

            File.Delete(path);
        }
    }

    private static bool SyntheticClick(EventSystem es, Vector2 screen)
    {
        var data = new PointerEventData(es) { Position = screen, PressPosition = screen };
        var results = new List<RaycastResult>();
        es.RaycastAll(data, results);
        if (results.Count == 0)
        {
            return false;
        }

        data.PointerPressRaycast = results[0];
        data.PointerCurrentRaycast = results[0];
        return ExecuteEvents.ExecuteHierarchy(results[0].GameObject, data, ExecuteEvents.PointerClickHandler) is not null;
    }
}
