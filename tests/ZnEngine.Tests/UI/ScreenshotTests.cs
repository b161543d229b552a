using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.UI;
using Platform.Desktop.Hosting;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;
using Image = Platform.UI.Rendering.Image;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class ScreenshotTests
{
    [Theory]
    [InlineData(2400, 1080, 0.45f)]
    [InlineData(1920, 1081, 0.56f)]
    [InlineData(1000, 125, 0.12f)]
    [InlineData(1000, 375, 0.38f)]
    public void Ratio_IsHeightOverWidth_ToTwoPlaces_HalvesToEven(int w, int h, float ratio) =>
        Assert.Equal(ratio, UIScreenshot.Ratio(w, h));

    [Fact]
    public void FileName_IsScreenshotAndTheMilliseconds()
    {
        ulong now = (ulong)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string name = Path.GetFileName(UIScreenshot.FileNameIn("/data", now));
        Assert.Matches(new Regex(@"^Screenshot\d{13}\.png$"), name);
        Assert.Equal("/data/Screenshot1700000000123.png", UIScreenshot.FileNameIn("/data", 1700000000123));
    }

    /// <summary>A window on "UI" under the first UI camera with a screenshot component, a thumbnail and its frame.</summary>
    private static (SceneObject Window, UIScreenshot Shot, RawImage Thumb) Window(UITestEnvironment env, bool withImage)
    {
        SceneObject win = UITestEnvironment.Window("Win");
        env.UI.SetUIParent(win, UIManager.CameraType.UICamera, 0, 0);
        RectTransform frame = UITestEnvironment.Window("Frame").AddComponent<RectTransform>();
        frame.SetParent(win.Transform, false);
        frame.SizeDelta = new Vector2(600, 400);
        var thumbGo = UITestEnvironment.Window("Thumb");
        thumbGo.Transform.SetParent(frame.Transform, false);
        RawImage thumb = thumbGo.AddComponent<RawImage>();
        UIScreenshot shot = win.AddComponent<UIScreenshot>();
        shot.image = withImage ? thumb : null;
        shot.adaptiveView = frame;
        return (win, shot, thumb);
    }

    private static void Frames(UITestEnvironment env, int count)
    {
        for (int i = 0; i < count; i++)
        {
            env.Host.RunFrame();
            TimerManager.Instance.Update();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completion_RestoresMaskTargetAndLayer_AndShowsTheCaptureAtTheScreensAspect(bool withImage)
    {
        using var env = new UITestEnvironment();
        int width = Screen.Width, height = Screen.Height;
        Screen.SetResolution(2400, 1080);
        try
        {
            (SceneObject win, UIScreenshot shot, RawImage thumb) = Window(env, withImage);
            Camera cam = env.Camera(UIManager.CameraType.UICamera);
            int calls = 0;
            shot.ScreenshotAction = () => calls++;
            shot.CaptureCamera();

            // During the capture the camera draws only "UI2", where the window is, into its own texture.
            Assert.Equal(Layers.k_UI2Mask, cam.CullingMask);
            Assert.All(win.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.k_UI2Layer, t.SceneObject.Layer));
            RenderTexture rt = cam.TargetTexture!;
            Assert.Equal((2400, 1080, 0), (rt.Width, rt.Height, rt.Depth));
            Frames(env, 1);
            Assert.Equal(0, calls);
            Frames(env, 2);

            Assert.Equal(Layers.k_UIMask, cam.CullingMask);
            Assert.Null(cam.TargetTexture);
            Assert.All(win.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.k_UILayer, t.SceneObject.Layer));
            Assert.Equal(withImage ? 1 : 0, calls);
            if (withImage)
            {
                Assert.Equal(new Vector2(600, 270), thumb.RectTransform.Rect.Size());
                Assert.Same(rt, thumb.Texture);
                Assert.Equal((TextureFormat.RGB24, 2400, 1080), (shot.m_ScreenShot!.Format, shot.m_ScreenShot.Width, shot.m_ScreenShot.Height));
            }
            else
            {
                Assert.Null(shot.m_ScreenShot);
            }
        }
        finally
        {
            Screen.SetResolution(width, height);
        }
    }

    [Fact]
    public void TheCapturedFrames_DrawTheWindowAloneIntoTheTexture_ThroughThePass()
    {
        using var env = new UITestEnvironment();
        ScriptableRendererData data = ((ForwardRenderPipelineAsset)GraphicsSettings.RenderPipelineAsset!).GetRendererData(-1);
        data.AddFeature(nameof(UIScreenshotPassFeature));
        (SceneObject win, UIScreenshot shot, _) = Window(env, withImage: true);
        Image inWindow = UITestEnvironment.Window("InWindow").AddComponent<Image>();
        inWindow.Transform.SetParent(win.Transform, false);
        SceneObject other = UITestEnvironment.Window("Other");
        env.UI.SetUIParent(other, UIManager.CameraType.UICamera, 0, 0);
        other.AddComponent<RawImage>().Texture = new Texture2D(2, 2) { Name = "OtherTexture" };
        Frames(env, 1);

        shot.CaptureCamera();
        Frames(env, 1);
        List<RenderRecord> recs = env.Host.Recording.Records.ToList();
        int begin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        List<RenderRecord> capture = recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndCamera).ToList();
        Assert.Contains(capture, r => r.Kind == RecordKind.BeginPass && r.Name == "UIScreenshot");

        // The window's batch is drawn; the other window, on "UI", is not; and the main camera's stack no longer has it.
        Assert.Single(capture, r => r.Kind == RecordKind.Draw);
        int mainBegin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "Main Camera");
        Assert.True(mainBegin < begin);
        Assert.Equal("FinalBlit", recs.Skip(begin).First(r => r.Kind == RecordKind.BeginPass && r.Name == "FinalBlit").Name);
        Assert.Contains(recs.Skip(begin), r => r.Kind == RecordKind.SetTarget && r.Name == "UIScreenshot");

        Frames(env, 2);
        Assert.False(UIScreenshotPassFeature.Instance!.IsActive);

        // Once restored, both windows are drawn again by the stacked camera: the thumbnail now shows the capture, the
        // window's image, and the other window.
        env.Host.RunFrame();
        recs = env.Host.Recording.Records.ToList();
        begin = recs.FindLastIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        Assert.Equal(3, recs.Skip(begin).TakeWhile(r => r.Kind != RecordKind.EndCamera).Count(r => r.Kind == RecordKind.Draw));
    }

    [Fact]
    public void ASecondCaptureWithinTwoFrames_CancelsTheFirst()
    {
        using var env = new UITestEnvironment();
        var first = new RenderTexture(4, 4, 0) { Name = "First" };
        var second = new RenderTexture(4, 4, 0) { Name = "Second" };
        var got = new List<string>();
        UIScreenshotPass.Instance.CreateUIRT(first, rt => got.Add(rt.Name), "UICamera");
        Frames(env, 1);
        UIScreenshotPass.Instance.CreateUIRT(second, rt => throw new InvalidOperationException("callback failed " + rt.Name), "UICamera");
        Frames(env, 1);
        Assert.Empty(got);
        Frames(env, 1);
        Assert.Empty(got);
        Assert.Contains(env.Log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text.Contains("callback failed Second", StringComparison.Ordinal));

        UIScreenshotPass.Instance.RemoveUIRT();
        Assert.True(second.IsDestroyed);
        UIScreenshotPass.Instance.RemoveUIRT();
    }

    [Fact]
    public void Save_WritesThePngIntoThePersistentFolder_OrSaysThereIsNothing()
    {
        using var env = new UITestEnvironment();
        (_, UIScreenshot shot, _) = Window(env, withImage: true);
        shot.SaveScreenShot();
        Assert.Contains(env.Log.Lines, l => l.Text == "[UIScreenshot](SaveScreenShot)no screenshot to save");

        shot.CaptureCamera();
        Frames(env, 3);
        shot.SaveScreenShot();
        string file = Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "Screenshot*.png"));
        Assert.Matches(new Regex(@"Screenshot\d{13}\.png$"), file);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(file)[..4]);
        Assert.Null(shot.m_ScreenShot);
        Assert.Contains(env.Log.Console, l => l.Text.StartsWith("[UIScreenshot](SaveScreenShot) LinuxPlayer filename: ", StringComparison.Ordinal));
        Assert.Contains(env.Log.Console, l => l.Text.StartsWith("[UIScreenshot](SavePngAndUpdate) isSucceed:", StringComparison.Ordinal));
        Assert.Contains(env.Log.Console, l => Regex.IsMatch(l.Text, @"^【LinuxPlayer】  time \d{13}$"));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void UnderTheWindow_TheCaptureShowsTheWindow_NotTheScene()
    {
        using IDisposable state = StaticState.Scope();
        using var host = new WindowHost(new HostOptions { Width = 640, Height = 360, Title = "ui screenshot" });
        host.Start();
        var data = new ScriptableRendererData { Name = "Shot" };
        data.AddFeature(nameof(UIScreenshotPassFeature));
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(data);
        Camera main = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(1, 0, 0, 1);
        main.CullingMask = ~(Layers.k_UIMask | Layers.k_UI3DMask | Layers.k_UI2Mask);
        Main.s_GameConfig = new GameConfig { enableDebug = false, referenceResolution = new Vector2(640, 360) };
        try
        {
            UIManager ui = UIManager.Instance;
            ui.Init();
            SceneObject win = UITestEnvironment.Window("Win");
            ui.SetUIParent(win, UIManager.CameraType.UICamera, 0, 0);
            Image green = UITestEnvironment.Window("Green").AddComponent<Image>();
            green.Transform.SetParent(win.Transform, false);
            green.RectTransform.SizeDelta = new Vector2(100, 100);
            green.Color = new Color(0, 1, 0, 1);
            SceneObject other = UITestEnvironment.Window("Other");
            ui.SetUIParent(other, UIManager.CameraType.UICamera, 0, 0);
            Image blue = other.AddComponent<Image>();
            blue.RectTransform.SizeDelta = new Vector2(100, 100);
            blue.RectTransform.AnchoredPosition = new Vector2(200, 0);
            blue.Color = new Color(0, 0, 1, 1);
            RawImage thumb = UITestEnvironment.Window("Thumb").AddComponent<RawImage>();
            thumb.Transform.SetParent(win.Transform, false);
            thumb.SceneObject.SetActive(false);
            UIScreenshot shot = win.AddComponent<UIScreenshot>();
            shot.image = thumb;
            shot.adaptiveView = green.RectTransform;
            host.RunFrames(2);

            shot.CaptureCamera();
            for (int i = 0; i < 3; i++)
            {
                host.RunFrame();
                TimerManager.Instance.Update();
            }

            Texture2D picture = shot.m_ScreenShot!;
            Color32 At(int x, int y) => picture.GetPixel(x, y);
            Assert.Equal(new Color32(0, 255, 0, 255), At(320, 180));
            Assert.Equal(new Color32(0, 0, 0, 255), At(520, 180));
            Assert.Equal(new Color32(0, 0, 0, 255), At(20, 20));
        }
        finally
        {
            UIManager.Instance.Destroy();
            Main.Reset();
        }
    }
}

internal static class RectSizeExtensions
{
    public static Vector2 Size(this RectF r) => new(r.Width, r.Height);
}
