using System.Numerics;
using System.Text;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class DisplayWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public DisplayWidgetTests() => _host.Start();

    public void Dispose()
    {
        LuaManager.Instance.Destroy();
        Main.Reset();
        _log.Dispose();
        _host.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host.RunFrame();
        }
    }

    [Theory]
    [InlineData(720f, 1560f, 1f)]
    [InlineData(720f, 1800f, 1800f / 1560f)]
    [InlineData(1560f, 720f, 1f)]
    public void UIBackground_ScalesForScreensTallerThanTheDesign(float width, float height, float scale)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        canvas.AddComponent<CanvasScaler>();
        var bg = new SceneObject("Bg");
        bg.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        bg.AddComponent<UIBackground>();
        Frames(1);
        Assert.Equal(new Vector3(scale, scale, 0), bg.Transform.LocalScale);
    }

    [Fact]
    public void UIFPS_ShowsTwoDecimalsFromTheFirstFrame_AveragedOverItsInterval()
    {
        var go = new SceneObject("Fps");
        Text text = go.AddComponent<Text>();
        UIFPS fps = go.AddComponent<UIFPS>();
        fps.txtFps = text;
        Frames(1);
        Assert.Equal("FPS: 60.00", text.TextValue);
        // The time scale cancels out: the readout counts real frames.
        Time.TimeScale = 0.5f;
        _host.ManualClock.Step = 1.0 / 30.0;
        try
        {
            Frames(70);
            Assert.Equal("FPS: 30.00", text.TextValue);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void ServerTimeCounter_ShowsTheDefaultEverySecond_UntilTheScriptFunctionExists()
    {
        Main.Reset();
        Main.s_GameConfig = new GameConfig { useBundleMode = true };
        var go = new SceneObject("Clock");
        go.SetActive(false);
        Text text = go.AddComponent<Text>();
        ServerTimeCounter counter = go.AddComponent<ServerTimeCounter>();
        counter.m_ServerTimeText = text;
        go.SetActive(true);
        Frames(2);
        Assert.Equal("00:00:00", text.TextValue);

        text.TextValue = "stale";
        Frames(30);
        Assert.Equal("stale", text.TextValue); // waits its second of real time
        Frames(40);
        Assert.Equal("00:00:00", text.TextValue);

        Main.s_LuaAssetsMap[Main.LuaContentPath("Main")] = Encoding.UTF8.GetBytes(Startup.StartupContent.DefaultMain + "\nfunction GetServerTime() return '12:34:56' end\n");
        LuaManager.Instance.Init();
        Frames(70);
        Assert.Equal("12:34:56", text.TextValue);

        counter.Enabled = false;
        text.TextValue = "off";
        Frames(70);
        Assert.Equal("off", text.TextValue);
    }

    private static List<Sprite> Sprites(int n)
    {
        var list = new List<Sprite>();
        for (int i = 0; i < n; i++)
        {
            var tex = new Texture2D(2, 2);
            list.Add(Sprite.Create(tex, new RectF(0, 0, 2, 2), new Vector2(0.5f, 0.5f)));
        }

        return list;
    }

    [Fact]
    public void SimpleFrameAnim_NonLoopingEndCallsBackOnce_ReverseLoopWrapsToTheLast()
    {
        var go = new SceneObject("Anim");
        Image image = go.AddComponent<Image>();
        go.SetActive(false);
        SimpleFrameAnim anim = go.AddComponent<SimpleFrameAnim>();
        anim.SpriteFrames = Sprites(3);
        anim.Loop = false;
        go.SetActive(true);
        Frames(1);
        int ends = 0;
        object? got = null;
        anim.AddAnimPlayEndListener(c => { ends++; got = c; }, "caller");
        anim.mCurFrame = 2;
        image.Sprite = anim.SpriteFrames[2];
        anim.Play();
        Frames(20);
        Assert.Equal(1, ends);
        Assert.Equal("caller", got);
        Assert.False(anim.IsPlaying);
        Assert.Same(anim.SpriteFrames[2], image.Sprite);

        anim.Loop = true;
        anim.Stop();
        Assert.Same(anim.SpriteFrames[0], image.Sprite);
        anim.PlayReverse();
        Frames(4); // 4/60 s > 1/20 s: one step
        Assert.Equal(2, anim.mCurFrame);
        Assert.Same(anim.SpriteFrames[2], image.Sprite);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Anim2DLayer_AddsTheCanvasOrderToEverySpriteBelow_InactiveIncluded()
    {
        var canvasGo = new SceneObject("Canvas");
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var root = new SceneObject("Fx");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        SpriteRenderer ra = a.AddComponent<SpriteRenderer>();
        ra.SortingOrder = 2;
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        SpriteRenderer rb = b.AddComponent<SpriteRenderer>();
        rb.SortingOrder = -1;
        b.SetActive(false);
        root.AddComponent<Anim2DLayer>().m_parent = canvas;
        Frames(1);
        Assert.Equal((7, 4), (ra.SortingOrder, rb.SortingOrder));
    }
}
