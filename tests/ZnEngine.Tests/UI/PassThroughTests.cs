using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.UI;

public sealed class PassThroughTests : IDisposable
{
    private static readonly Vector2 s_Centre = new(400, 300);
    private readonly PointerFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public enum Target
    {
        None,
        Handler,
        PlainImage,
        PlainImageOverHandlerParent,
        OtherPass,
    }

    [Theory]
    [InlineData(Target.None, 0, 0)]
    [InlineData(Target.Handler, 1, 1)]
    [InlineData(Target.PlainImage, 0, 0)]
    [InlineData(Target.PlainImageOverHandlerParent, 1, 1)]
    [InlineData(Target.OtherPass, 0, 0)]
    public void ClickPass_ForwardsOnlyToItsTargetsHandler(Target kind, int targetClicks, int onClicks)
    {
        // Back to front: a handler behind everything, the target, then the full-screen blocker.
        PointerRecorder behind = _ui.Image<PointerRecorder>("Behind", s_Centre, new Vector2(300, 300));
        RectTransform parent = _ui.Rect("Parent", s_Centre, new Vector2(200, 200));
        PointerRecorder parentRecorder = parent.SceneObject.AddComponent<PointerRecorder>();
        RectTransform target = _ui.Rect("Target", Vector2.Zero, new Vector2(100, 100), parent);
        target.SceneObject.AddComponent<Image>();
        PointerRecorder? targetRecorder = kind is Target.Handler or Target.OtherPass ? target.SceneObject.AddComponent<PointerRecorder>() : null;
        if (kind == Target.OtherPass)
        {
            target.SceneObject.AddComponent<ClickPass>();
        }

        if (kind != Target.PlainImageOverHandlerParent)
        {
            parentRecorder.Enabled = false;
        }

        ClickPass pass = _ui.Image<ClickPass>("Blocker", s_Centre, new Vector2(800, 600));
        pass.TargetGo = kind == Target.None ? null : target.SceneObject;
        int raised = 0;
        pass.AddClick(() => raised++);

        _ui.Click(s_Centre);

        List<string> reached = kind == Target.PlainImageOverHandlerParent ? parentRecorder.Events : targetRecorder?.Events ?? [];
        Assert.Equal(targetClicks, reached.Count(e => e == "click"));
        Assert.Equal(onClicks, raised);
        Assert.Empty(behind.Events);

        // The handler that took the press also got the down and the up.
        if (targetClicks > 0)
        {
            Assert.Equal(["down", "up", "click"], reached);
        }
    }

    [Fact]
    public void ClickPass_ForwardsDragsOnlyWhenEnabled_AndToTheObjectThatTookThePotentialDrag()
    {
        RectTransform list = _ui.Rect("List", s_Centre, new Vector2(200, 200));
        list.SceneObject.AddComponent<Image>();
        PointerRecorder recorder = list.SceneObject.AddComponent<PointerRecorder>();
        ScrollRect scroll = list.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = _ui.Rect("Content", Vector2.Zero, new Vector2(200, 600), list);
        ClickPass pass = _ui.Image<ClickPass>("Blocker", s_Centre, new Vector2(800, 600));
        pass.TargetGo = list.SceneObject;

        _ui.Drag(s_Centre, s_Centre + new Vector2(0, 80));
        Assert.DoesNotContain("drag", recorder.Events);

        recorder.Events.Clear();
        pass.EnableDrag = true;
        _ui.Drag(s_Centre, s_Centre + new Vector2(0, 80));
        Assert.Contains("begin", recorder.Events);
        Assert.Contains("drag", recorder.Events);
        Assert.Equal("end", recorder.Events.Last(e => e is "begin" or "drag" or "end"));
        Assert.Null(pass.CacheSceneObject);
    }

    [Theory]
    [InlineData(true, false, 0, 0, 0)]
    [InlineData(false, false, 0, 1, 0)]
    [InlineData(true, true, 1, 0, 1)]
    [InlineData(false, true, 1, 0, 1)]
    public void GuideMask_SwallowsOrForwardsPresses(bool forced, bool onTarget, int targetClicks, int behindClicks, int hits)
    {
        PointerRecorder behind = _ui.Image<PointerRecorder>("Behind", new Vector2(600, 300), new Vector2(100, 100));
        PointerRecorder target = _ui.Image<PointerRecorder>("StartGame", new Vector2(200, 300), new Vector2(100, 60));
        GuideClickPass guide = _ui.Image<GuideClickPass>("Mask", s_Centre, new Vector2(800, 600));
        guide.targetGo = target.SceneObject;
        guide.SetIsForceGuide(forced);
        int raised = 0;
        guide.AddHitClick(() => raised++);

        _ui.Click(onTarget ? new Vector2(200, 300) : new Vector2(600, 300));

        Assert.Equal(targetClicks, target.Events.Count(e => e == "click"));
        Assert.Equal(behindClicks, behind.Events.Count(e => e == "click"));
        Assert.Equal(hits, raised);
    }

    [Fact]
    public void GuideMask_ClickTypeOne_LetsRaycastsThroughTheTargetRectangle()
    {
        PointerRecorder target = _ui.Image<PointerRecorder>("Target", new Vector2(200, 300), new Vector2(100, 60));
        GuideClickPass guide = _ui.Image<GuideClickPass>("Mask", s_Centre, new Vector2(800, 600));
        guide.SetTargetRectTransform((RectTransform)target.Transform);
        Assert.True(guide.IsRaycastLocationValid(new Vector2(200, 300), null));

        guide.SetClickType(1);
        Assert.False(guide.IsRaycastLocationValid(new Vector2(200, 300), null));
        Assert.True(guide.IsRaycastLocationValid(new Vector2(600, 300), null));

        // The mask no longer takes the raycast there, so the target is pressed directly.
        _ui.Click(new Vector2(200, 300));
        Assert.Equal(["down", "up", "click"], target.Events);
    }

    [Theory]
    [InlineData(true, 120, 330, true)]
    [InlineData(true, 120, 350, false)]
    [InlineData(true, 50, 260, true)]
    [InlineData(false, 118, 124, true)]
    [InlineData(false, 119, 124, false)]
    public void GuideArea_HoleContainsThePointer(bool isRect, float x, float y, bool inside)
    {
        SceneObject mask = _ui.Rect("Mask", s_Centre, new Vector2(800, 600)).SceneObject;
        mask.AddComponent<Image>();
        UISetGuideArea area = mask.AddComponent<UISetGuideArea>();
        area.canvas = _ui.Canvas;
        Vector2 centre = isRect ? new Vector2(100, 300) : new Vector2(100, 100);
        area.SetClipAreaByLocalPos(Vector2.Zero, null, centre, isRect, isRect ? 50 : 30, 40, 10, 1);

        Assert.Equal(inside, area.MouseInClipArea(new Vector2(x, y)));
        Assert.Equal(centre, area.HitAreaCenterPosition());
    }

    [Fact]
    public void GuideArea_WritesTheCanvasSpaceHoleToTheMaskMaterial()
    {
        SceneObject mask = _ui.Rect("Mask", s_Centre, new Vector2(800, 600)).SceneObject;
        Image image = mask.AddComponent<Image>();
        image.Material = new Platform.Rendering.Material(Platform.Rendering.Shader.Find("UI/Default"));
        UISetGuideArea area = mask.AddComponent<UISetGuideArea>();
        area.canvas = _ui.Canvas;
        area.image = image;
        area.material = image.Material;
        RectTransform button = _ui.Rect("Button", new Vector2(200, 300), new Vector2(100, 60));

        area.SetRectTransformClipArea(button, new Vector2(5, 0), false, 70, 70, 12, 2);

        // Overlay canvas: canvas space is centred on the screen.
        Assert.Equal(new Vector4(-195, 0, 70, 70), area.material!.GetVector(Platform.Rendering.ShaderPropertyRegistry.PropertyToID("_ClipArea")));
        Assert.Equal(12, area.material.GetFloat("_BorderFade"));
        Assert.Equal(2, area.material.GetFloat("_OuterPower"));
        Assert.False(area.material.IsKeywordEnabled("_ISRECT_ON"));

        // A disabled mask image keeps the hole it had; no target clears it.
        image.Enabled = false;
        area.SetRectTransformClipArea(null, Vector2.Zero, true, 0, 0, 0, 0);
        Assert.Equal(70, area.ClipArea.Z);
        image.Enabled = true;
        area.SetRectTransformClipArea(null, Vector2.Zero, true, 0, 0, 0, 0);
        Assert.Equal(Vector4.Zero, area.material.GetVector(Platform.Rendering.ShaderPropertyRegistry.PropertyToID("_ClipArea")));
        Assert.True(area.material.IsKeywordEnabled("_ISRECT_ON"));
    }

    [Fact]
    public void ButtonEventPass_PassesToTheFirstObjectUnderIt_SkippingTheIgnoreList()
    {
        PointerRecorder back = _ui.Image<PointerRecorder>("Back", s_Centre, new Vector2(300, 300));
        PointerRecorder ignored = _ui.Image<PointerRecorder>("Ignored", s_Centre, new Vector2(200, 200));
        UIButtonEventPass button = _ui.Image<UIButtonEventPass>("Button", s_Centre, new Vector2(100, 100));
        button.m_IGnoreList!.Add(ignored.SceneObject);

        _ui.Click(s_Centre);

        Assert.Equal(["down", "up", "click"], back.Events);
        Assert.Empty(ignored.Events);
    }

    [Theory]
    [InlineData(0, 80, true)]
    [InlineData(60, 60, true)]
    [InlineData(80, 10, false)]
    public void DragEventPass_SharesDragsByDirection(float dx, float dy, bool pageMoves)
    {
        // A horizontal list inside a vertical page.
        RectTransform page = _ui.Rect("Page", s_Centre, new Vector2(400, 400));
        page.SceneObject.AddComponent<Image>();
        PointerRecorder pageRecorder = page.SceneObject.AddComponent<PointerRecorder>();
        RectTransform list = _ui.Rect("List", Vector2.Zero, new Vector2(300, 100), page);
        list.SceneObject.AddComponent<Image>();
        ScrollRect listScroll = list.SceneObject.AddComponent<ScrollRect>();
        listScroll.Content = _ui.Rect("Row", Vector2.Zero, new Vector2(900, 100), list);
        UIDragEventPass pass = list.SceneObject.AddComponent<UIDragEventPass>();
        pass.Parent = page.SceneObject;
        pass.m_Direction = UIDragEventPass.Direction.Horizontal;
        _ui.Host.RunFrame();

        _ui.Mouse(s_Centre, false);
        _ui.Mouse(s_Centre, true);
        _ui.Mouse(s_Centre + new Vector2(dx, dy), true);
        _ui.Mouse(s_Centre + new Vector2(dx, dy) * 1.5f, true);
        bool listEnabledMidDrag = listScroll.Enabled;
        _ui.Mouse(s_Centre + new Vector2(dx, dy) * 1.5f, false);

        Assert.Equal(pageMoves, pageRecorder.Events.Contains("drag"));
        Assert.Equal(pageMoves, pageRecorder.Events.Contains("end"));
        Assert.Equal(!pageMoves, listEnabledMidDrag);
        Assert.True(listScroll.Enabled);
        Assert.Same(page.SceneObject, pass.Parent);
    }

    [Fact]
    public void EventTriggerListener_LongPressFiresEveryFrameFromTheThreshold()
    {
        UIEventTriggerListener listener = _ui.Image<UIEventTriggerListener>("Hold", s_Centre, new Vector2(100, 100));
        listener.enterPressTime = 0.5f;
        var log = new List<string>();
        int presses = 0;
        listener.onDown = _ => log.Add("down");
        listener.onUp = _ => log.Add("up");
        listener.onClick = _ => log.Add("click");
        listener.onPress = () => presses++;

        _ui.Mouse(s_Centre, false);
        _ui.Mouse(s_Centre, true);
        int frames = 0;
        while (presses == 0)
        {
            _ui.Mouse(s_Centre, true);
            frames++;
        }

        // 1/60 s frames: the first frame at or after 0.5 s held.
        Assert.InRange(listener.DownTime, 0.5f, 0.5f + (1 / 60f) + 1e-4f);
        Assert.InRange(frames, 29, 31);
        for (int i = 0; i < 5; i++)
        {
            _ui.Mouse(s_Centre, true);
        }

        Assert.Equal(6, presses);
        _ui.Mouse(s_Centre, false);
        int released = presses;
        _ui.Mouse(s_Centre, false);
        _ui.Mouse(s_Centre, false);
        Assert.Equal(released, presses);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void EventTriggerListener_DragsInsideItsRange()
    {
        RectTransform range = _ui.Rect("Range", s_Centre, new Vector2(300, 200));
        UIEventTriggerListener knob = _ui.Image<UIEventTriggerListener>("Knob", Vector2.Zero, new Vector2(50, 50), range);
        knob.dragRangeRect = range;
        _ui.Host.RunFrame();

        _ui.Drag(s_Centre, s_Centre + new Vector2(500, 40));

        // The knob keeps the offset it had to the pointer when the drag began (the first step, 125 right and 10 up),
        // and its right edge stops at the range's right edge.
        Assert.Equal(125, knob.Transform.LocalPosition.X, 3);
        Assert.Equal(30, knob.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void TouchButton_CallsItsCallbacks_AndClearsThemWhenDestroyed()
    {
        UITouchButton button = _ui.Image<UITouchButton>("Touch", s_Centre, new Vector2(100, 100));
        var log = new List<string>();
        button.SetOnClickDownCallback(() => log.Add("down"));
        button.SetOnClickUpCallback(() => log.Add("up"));
        button.SetUpdateCallback(() => log.Add("update"));
        button.SetOnDisableCallback(() => log.Add("disable"));
        _ui.Mouse(s_Centre, false);
        _ui.Mouse(s_Centre, true);
        _ui.Mouse(s_Centre, false);
        button.Enabled = false;
        Assert.Equal(["down", "up", "disable"], log.Where(e => e != "update"));
        Assert.Contains("update", log);

        log.Clear();
        SceneObject.DestroyImmediate(button);
        button.UpdateNow();
        Assert.Empty(log);
    }

    [Fact]
    public void ClipProxy_HandsItsClipToGraphicsOutsideTheMask()
    {
        RectTransform view = _ui.Rect("View", s_Centre, new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        RectTransform proxyRect = _ui.Rect("Proxy", Vector2.Zero, new Vector2(10, 10), view);
        Image outside = _ui.Rect("Outside", new Vector2(700, 300), new Vector2(40, 40)).SceneObject.AddComponent<Image>();

        // The list is authored with the object, before it wakes.
        proxyRect.SceneObject.SetActive(false);
        proxyRect.SceneObject.AddComponent<ClipProxy>().m_ManualMaskableArray = [outside];
        proxyRect.SceneObject.SetActive(true);
        _ui.Host.RunFrame();
        _ui.Host.RunFrame();

        Assert.NotNull(outside.ExplicitClipRect);
        Assert.True(outside.CanvasRenderer.Cull);
    }
}
