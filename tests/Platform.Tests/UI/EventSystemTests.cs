using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Widgets;
using Texture2D = Platform.Rendering.Texture2D;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.Tests.UI;

public class EventSystemTests
{
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Events { get; } = new();

        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");

        public void OnPointerExit(PointerEventData e) => Events.Add("exit");

        public void OnPointerDown(PointerEventData e) => Events.Add("down:" + e.PointerId);

        public void OnPointerUp(PointerEventData e) => Events.Add("up");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");

        public void OnScroll(PointerEventData e) => Events.Add("scroll");
    }

    private sealed class ClickOnly : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData e) => Clicks++;

        public void OnPointerDown(PointerEventData e)
        {
        }
    }

    private static List<string> Hits(EventSystem es, Vector2 pos)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { Position = pos }, results);
        return results.Select(r => r.GameObject!.Name).ToList();
    }

    [Fact]
    public void RaycastAll_OrdersByCameraDepthSortingOrderAndHierarchy()
    {
        using var host = new UiHost(800, 600);
        host.Begin();
        EventSystem es = Ui.EventSystem();
        var (low, _) = Ui.Canvas("Low", order: 0);
        var (high, _) = Ui.Canvas("High", order: 5);
        Ui.Add<Image>(low.Transform, "LowBack", Vector2.Zero, new Vector2(200, 200));
        Ui.Add<Image>(low.Transform, "LowFront", Vector2.Zero, new Vector2(100, 100));
        Ui.Add<Image>(high.Transform, "HighImg", Vector2.Zero, new Vector2(50, 50));

        // A nested canvas that overrides sorting draws (and hits) above its parent's later siblings.
        var nested = new SceneObject("Nested");
        nested.AddComponent<RectTransform>().SetParent(low.Transform, false);
        var nestedCanvas = nested.AddComponent<Canvas>();
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 3;
        nested.AddComponent<GraphicRaycaster>();
        Ui.Add<Image>(nested.Transform, "NestedImg", Vector2.Zero, new Vector2(150, 150));

        // Camera canvases: the deeper camera's hits come first; overlay canvases before both.
        var camA = new SceneObject("CamA").AddComponent<Platform.Rendering.Camera>();
        camA.Orthographic = true;
        camA.Depth = 1;
        camA.Transform.Position = new Vector3(0, 0, -10);
        var camB = new SceneObject("CamB").AddComponent<Platform.Rendering.Camera>();
        camB.Orthographic = true;
        camB.Depth = 2;
        camB.Transform.Position = new Vector3(500, 0, -10);
        var (ca, _) = Ui.Canvas("CamCanvasA", order: 100, mode: RenderMode.ScreenSpaceCamera, camera: camA);
        var (cb, _) = Ui.Canvas("CamCanvasB", order: -100, mode: RenderMode.ScreenSpaceCamera, camera: camB);
        Ui.Add<Image>(ca.Transform, "CamAImg", Vector2.Zero, new Vector2(300, 300));
        Ui.Add<Image>(cb.Transform, "CamBImg", Vector2.Zero, new Vector2(300, 300));
        host.RunFrame();

        Assert.Equal(["HighImg", "NestedImg", "LowFront", "LowBack", "CamBImg", "CamAImg"], Hits(es, new Vector2(400, 300)));
        Assert.Equal(["NestedImg", "LowBack", "CamBImg", "CamAImg"], Hits(es, new Vector2(400 + 70, 300)));

        // Raising a sorting order changes the order at once for the next raycast.
        nestedCanvas.SortingOrder = 10;
        Assert.Equal("NestedImg", Hits(es, new Vector2(400, 300))[0]);
        Assert.DoesNotContain(Hits(es, new Vector2(10, 10)), n => n.StartsWith("Low", StringComparison.Ordinal));
    }

    [Fact]
    public void SortingLayerAndWorldSpace_TakePartInTheOrder()
    {
        using var host = new UiHost(800, 600);
        host.Begin();
        EventSystem es = Ui.EventSystem();
        int uiLayer = Platform.Rendering.SortingLayer.Add("UI");

        // Overlay canvases compare by sorting order before layer, so the layer test uses camera canvases.
        var uiCam = new SceneObject("UiCam").AddComponent<Platform.Rendering.Camera>();
        uiCam.Orthographic = true;
        var (back, backCanvas) = Ui.Canvas("UiLayer", order: -10, mode: RenderMode.ScreenSpaceCamera, camera: uiCam);
        backCanvas.SortingLayerId = uiLayer;
        var (front, _) = Ui.Canvas("DefaultLayer", order: 50, mode: RenderMode.ScreenSpaceCamera, camera: uiCam);
        Ui.Add<Image>(back.Transform, "OnUiLayer", Vector2.Zero, new Vector2(100, 100));
        Ui.Add<Image>(front.Transform, "OnDefault", Vector2.Zero, new Vector2(100, 100));

        // A world-space canvas 10 units in front of a perspective camera, 4 x 2 units, scaled from 400 x 200.
        var cam = new SceneObject("WorldCam").AddComponent<Platform.Rendering.Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        var (world, worldCanvas) = Ui.Canvas("World", mode: RenderMode.WorldSpace, camera: cam);
        world.Transform.Position = new Vector3(0, 0, 10);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        worldCanvas.RectTransform.SizeDelta = new Vector2(400, 200);
        Image panel = Ui.Add<Image>(world.Transform, "WorldPanel", new Vector2(100, 0), new Vector2(200, 200));
        host.RunFrame();

        Assert.Equal(["OnUiLayer", "OnDefault", "WorldPanel"], Hits(es, new Vector2(400, 300)));
        Assert.Equal(["World", "DefaultLayer", "UiLayer"], UISystem.DrawOrder.Select(c => c.Name));

        // The panel's right half: world x 0..2 at z 10; its screen x follows the projection.
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(cam, panel.RectTransform.TransformPoint(new Vector3(90, 0, 0)));
        Assert.Equal(["WorldPanel"], Hits(es, screen));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel.RectTransform, screen, cam, out Vector2 local));
        Assert.Equal(new Vector2(90, 0), local, new Tolerance(0.05f));
        Vector2 outside = RectTransformUtility.WorldToScreenPoint(cam, panel.RectTransform.TransformPoint(new Vector3(110, 0, 0)));
        Assert.Empty(Hits(es, outside));
    }

    [Fact]
    public void RaycastTargetsFiltersAndCanvasGroups_DecideWhatIsHit()
    {
        using var host = new UiHost();
        host.Begin();
        EventSystem es = Ui.EventSystem();
        var (canvasObj, _) = Ui.Canvas();
        Image back = Ui.Add<Image>(canvasObj.Transform, "Back", Vector2.Zero, new Vector2(300, 300));
        RectTransform panel = Ui.Rect(canvasObj.Transform, "Panel", Vector2.Zero, new Vector2(200, 200));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        Image front = Ui.Add<Image>(panel, "Front", Vector2.Zero, new Vector2(200, 200));
        RectTransform inner = Ui.Rect(panel, "Inner", Vector2.Zero, new Vector2(50, 50));
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.IgnoreParentGroups = true;
        Image innerImg = Ui.Add<Image>(inner, "InnerImg", Vector2.Zero, new Vector2(50, 50));
        host.RunFrame();
        Assert.Equal(["InnerImg", "Front", "Back"], Hits(es, new Vector2(400, 300)));

        front.RaycastTarget = false;
        Assert.Equal(["InnerImg", "Back"], Hits(es, new Vector2(400, 300)));
        front.RaycastTarget = true;

        group.BlocksRaycasts = false;
        Assert.Equal(["InnerImg", "Back"], Hits(es, new Vector2(400, 300)));
        Assert.Equal(["Back"], Hits(es, new Vector2(400 + 60, 300)));
        group.BlocksRaycasts = true;

        // The alpha threshold lets clicks through transparent pixels (left half of the sprite clear).
        var tex = new Texture2D(4, 4) { Name = "half" };
        for (int y = 0; y < 4; y++)
        {
            tex.SetPixel(2, y, new Color32(255, 255, 255, 255));
            tex.SetPixel(3, y, new Color32(255, 255, 255, 255));
        }

        front.Sprite = Ui.Sprite("half", tex);
        front.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.Equal("Back", Hits(es, new Vector2(400 - 60, 300))[0]);
        Assert.Equal("Front", Hits(es, new Vector2(400 + 60, 300))[0]);
        front.AlphaHitTestMinimumThreshold = 0;
        front.Sprite = null;

        // Padding shrinks the hit area.
        front.RaycastPadding = new Vector4(0, 0, 150, 0);
        Assert.Equal(["Back"], Hits(es, new Vector2(400 + 60, 300)));
        front.RaycastPadding = Vector4.Zero;

        // Group alpha multiplies into the drawn vertices; alpha 0 still blocks.
        group.Alpha = 0.5f;
        host.RunFrame();
        UIDrawBatch batch = canvasObj.GetComponent<Canvas>()!.DrawBatches.Single();
        int frontStart = 4;
        Assert.Equal(128, batch.Vertices[frontStart].Color.A);
        Assert.Equal(255, batch.Vertices[frontStart + 4].Color.A);
        Assert.Equal(255, batch.Vertices[0].Color.A);
        group.Alpha = 0f;
        host.RunFrame();
        Assert.Equal("InnerImg", Hits(es, new Vector2(400, 300))[0]);
        Assert.Equal("Front", Hits(es, new Vector2(400 + 60, 300))[0]);
        _ = innerImg;
        _ = back;
    }

    [Fact]
    public void Button_ClickReachesHandler_BlockingImageAboveStopsIt()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (canvasObj, _) = Ui.Canvas();
        Image bg = Ui.Add<Image>(canvasObj.Transform, "ButtonBg", new Vector2(-100, 0), new Vector2(120, 40));
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Ui.Add<Image>(canvasObj.Transform, "Blocker", new Vector2(100, 0), new Vector2(120, 40));
        Image label = Ui.Add<Image>(bg.Transform, "Label", Vector2.Zero, new Vector2(50, 20));
        label.RaycastTarget = true;
        host.RunFrame();

        host.Click(new Vector2(300, 300));
        Assert.Equal(1, clicks);

        // A click on a child without a handler bubbles to the button.
        host.Click(new Vector2(300, 300));
        Assert.Equal(2, clicks);

        // Move the blocker over the button: the click stops at the blocker.
        ((RectTransform)canvasObj.Transform.Find("Blocker")!).AnchoredPosition = new Vector2(-100, 0);
        host.RunFrame();
        host.Click(new Vector2(300, 300));
        Assert.Equal(2, clicks);

        // Press on the button, release elsewhere: no click.
        ((RectTransform)canvasObj.Transform.Find("Blocker")!).AnchoredPosition = new Vector2(100, 0);
        host.RunFrame();
        host.Mouse(new Vector2(300, 300), true);
        host.Mouse(new Vector2(100, 100), false);
        Assert.Equal(2, clicks);

        // The pressed button stays selected: Return submits it.
        host.Script(s => s.SetKey(KeyCode.Return, true));
        host.Script(s => s.SetKey(KeyCode.Return, false));
        Assert.Equal(3, clicks);
        clicks = 2;

        button.Interactable = false;
        host.Click(new Vector2(300, 300));
        Assert.Equal(2, clicks);
        button.Interactable = true;
        var group = canvasObj.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Click(new Vector2(300, 300));
        Assert.Equal(2, clicks);
        group.Interactable = true;
        host.Click(new Vector2(300, 300));
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Drag_BeginsOnlyPastThreshold_AndCancelsClickOnOtherObject()
    {
        using var host = new UiHost();
        host.Begin();
        EventSystem es = Ui.EventSystem();
        es.PixelDragThreshold = 10;
        var (canvasObj, _) = Ui.Canvas();
        Image area = Ui.Add<Image>(canvasObj.Transform, "Area", Vector2.Zero, new Vector2(400, 400));
        var rec = area.SceneObject.AddComponent<Recorder>();
        Image child = Ui.Add<Image>(area.Transform, "Child", Vector2.Zero, new Vector2(100, 100));
        var click = child.SceneObject.AddComponent<ClickOnly>();
        host.RunFrame();

        host.Mouse(new Vector2(400, 300), false);
        Assert.Equal(["enter"], rec.Events);
        host.Mouse(new Vector2(400, 300), true);
        host.Mouse(new Vector2(405, 305), true);
        Assert.DoesNotContain("begin", rec.Events);
        host.Mouse(new Vector2(408, 308), true);
        Assert.Equal(["enter", "begin", "drag"], rec.Events);
        host.Mouse(new Vector2(420, 308), true);
        host.Mouse(new Vector2(420, 308), false);
        Assert.Equal(["enter", "begin", "drag", "drag", "end"], rec.Events);
        Assert.Equal(0, click.Clicks);

        // A small wobble under the threshold still clicks.
        host.Mouse(new Vector2(400, 300), true);
        host.Mouse(new Vector2(403, 300), true);
        host.Mouse(new Vector2(403, 300), false);
        Assert.Equal(1, click.Clicks);

        // Scroll goes to the handler under the pointer; leaving the area sends exit.
        host.Script(s => s.ScrollDelta = new Vector2(0, 1));
        Assert.Contains("scroll", rec.Events);
        host.Mouse(new Vector2(10, 10), false);
        Assert.Equal("exit", rec.Events[^1]);
    }

    [Fact]
    public void Touch_FingersAreSeparatePointers()
    {
        using var host = new UiHost();
        host.Begin();
        Ui.EventSystem();
        var (canvasObj, _) = Ui.Canvas();
        Image left = Ui.Add<Image>(canvasObj.Transform, "Left", new Vector2(-200, 0), new Vector2(100, 100));
        var recLeft = left.SceneObject.AddComponent<Recorder>();
        Image right = Ui.Add<Image>(canvasObj.Transform, "Right", new Vector2(200, 0), new Vector2(100, 100));
        var recRight = right.SceneObject.AddComponent<Recorder>();
        host.RunFrame();

        host.Touch(3, new Vector2(200, 300), TouchPhase.Began);
        host.Touch(7, new Vector2(600, 300), TouchPhase.Began);
        host.Touch(3, new Vector2(200, 300), TouchPhase.Ended);
        Assert.Equal(["enter", "down:3", "up", "click", "exit"], recLeft.Events);
        Assert.Equal(["enter", "down:7"], recRight.Events);
        host.Touch(7, new Vector2(600, 300), TouchPhase.Ended);
        Assert.Equal(["enter", "down:7", "up", "click", "exit"], recRight.Events);
    }
}
