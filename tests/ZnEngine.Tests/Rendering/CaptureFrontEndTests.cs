using Platform.Core;
using Platform.Lua;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.UI;
using Image = Platform.UI.Rendering.Image;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.Tests.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.Rendering;

[Collection("Logger")]
public sealed class CaptureFrontEndTests : IDisposable
{
    private readonly UITestEnvironment _env = new();
    private readonly UIGrabPassFeature _grab;
    private readonly UIScreenshotPassFeature _shot;

    public CaptureFrontEndTests()
    {
        ScriptableRendererData data = GraphicsSettings.CurrentForwardAsset!.RendererDataList[0];
        _grab = (UIGrabPassFeature)data.AddFeature(nameof(UIGrabPassFeature))!;
        _shot = (UIScreenshotPassFeature)data.AddFeature(nameof(UIScreenshotPassFeature))!;
        data.CreateFeatures();
        _grab.SetActive(false);
        _shot.SetActive(false);
        _grab.settings.blurredMaterial = new Material(Shader.Find("Hidden/UIBlur")) { Name = "UIBlurMat" };

        // A window under the main UI camera, so that camera renders.
        SceneObject win = UITestEnvironment.Window("Card");
        _env.UI.SetUIParent(win, ZnEngine.UI.UIManager.CameraType.UICamera, 0, 0);
        win.AddComponent<Image>();
    }

    public void Dispose()
    {
        UIGrabPass.Instance.CloseUIRT();
        _env.Dispose();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _env.Host.RunFrame();
            TimerManager.Instance.Update();
        }
    }

    [Fact]
    public void OpenUIRT_ASecondOpenReplacesTheTimer_ScaleClamped_TextureSizeKept_BlurredThroughPassOneThenZero()
    {
        var got = new List<string>();
        UIGrabPass.Instance.OpenUIRT(_ => got.Add("first"), 1.5f, "UICamera");
        RenderTexture texture = UIGrabPass.Instance.Texture!;
        Assert.Equal((Screen.Width, Screen.Height), (texture.Width, texture.Height));
        Assert.Equal(1f, _grab.settings.renderScale);
        Assert.True(_grab.IsActive);

        UIGrabPass.Instance.OpenUIRT(rt => got.Add("second " + rt.Width), 0.5f, "UICamera");
        Assert.Same(texture, UIGrabPass.Instance.Texture);
        Assert.Equal(0.5f, _grab.settings.renderScale);
        _env.Host.RunFrame();
        List<RenderRecord> blits = PassRecords("UI Grab Pass").Where(r => r.Kind == RecordKind.Blit).ToList();
        Assert.Equal(new[] { ("UIGrabPassVerticalRT", 1), ("UIGrabPassTexture", 0) }, blits.Select(b => (b.Target, b.Pass)));
        Assert.Same(_env.Camera(ZnEngine.UI.UIManager.CameraType.UICamera), _grab.UICamera);
        TimerManager.Instance.Update();
        Assert.Equal(new[] { "second " + Screen.Width }, got);
        Assert.False(_grab.IsActive);

        UIGrabPass.Instance.OpenUIRT(_ => throw new InvalidOperationException("callback broke"), -1f, "UICamera");
        Assert.Equal(0f, _grab.settings.renderScale);
        Frames(1);
        Assert.Contains(_env.Log.Lines, l => l.Level == ZnEngineLogLevel.Error && l.Text.Contains("callback broke", StringComparison.Ordinal));
        Assert.False(_grab.IsActive);
    }

    [Fact]
    public void UIGrabPass_WithoutMaterial_RecordsNothing_AndUIBlurShowsTheTexture_UntilAnyOneIsDisabled()
    {
        _grab.settings.blurredMaterial = null;
        SceneObject win = UITestEnvironment.Window("Backdrop");
        _env.UI.SetUIParent(win, ZnEngine.UI.UIManager.CameraType.UICamera, 0, 0);
        RawImage raw = win.AddComponent<RawImage>();
        UIBlur blur = win.AddComponent<UIBlur>();
        Assert.False(raw.Enabled);
        Frames(1);
        Assert.DoesNotContain(PassRecords("UI Grab Pass"), r => r.Kind == RecordKind.Blit);
        Assert.True(raw.Enabled);
        RenderTexture shown = (RenderTexture)raw.Texture!;
        Assert.Same(UIGrabPass.Instance.Texture, shown);

        // The texture is shared: disabling one backdrop destroys what every other one shows.
        blur.Enabled = false;
        Assert.True(shown.IsDestroyed);
        Assert.Null(UIGrabPass.Instance.Texture);
    }

    [Fact]
    public void Screenshot_ForACameraThatNeverMatches_LeavesTheTexture_AndStillCallsBack()
    {
        var rt = new RenderTexture(8, 8, 0) { Name = "Shot" };
        RenderTexture? got = null;
        UIScreenshotPass.Instance.CreateUIRT(rt, t => got = t, "NoSuchCamera");
        Frames(1);
        Assert.Null(got);
        Assert.Empty(PassRecords("UIScreenshot"));
        Frames(1);
        Assert.Same(rt, got);
        Assert.False(_shot.IsActive);
        Assert.False(rt.IsDestroyed);
    }

    [Fact]
    public void Scripts_OpenTheBlurredCapture_AndGetTheTexture()
    {
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.DoString("""
            local grab = ZnEngine.Core.Singleton_UIGrabPass.Instance
            grab:OpenUIRT(function(rt) got = rt end, 0.25, "UICamera")
            made = ZnEngine.Rendering.UIGrabPass.New() ~= nil
            """);
        Frames(1);
        Assert.Same(UIGrabPass.Instance.Texture, lua.GetGlobal<RenderTexture>("got"));
        Assert.True(lua.GetGlobal<bool>("made"));
        lua.DoString("ZnEngine.Core.Singleton_UIGrabPass.Instance:CloseUIRT()");
        Assert.Null(UIGrabPass.Instance.Texture);
    }

    private List<RenderRecord> PassRecords(string pass)
    {
        var list = new List<RenderRecord>();
        bool inside = false;
        foreach (RenderRecord r in _env.Host.Recording.Records)
        {
            if (r.Kind == RecordKind.BeginPass && r.Name == pass)
            {
                inside = true;
            }
            else if (r.Kind == RecordKind.EndPass && r.Name == pass)
            {
                inside = false;
            }
            else if (inside)
            {
                list.Add(r);
            }
        }

        return list;
    }
}
