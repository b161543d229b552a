using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Tests.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Canvas = Platform.UI.Core.Canvas;
using Image = Platform.UI.Rendering.Image;
using RenderMode = Platform.UI.Core.RenderMode;

namespace Platform.Tests.UI;

public sealed class ClippableAndCanvasRendererTests : IDisposable
{
    private const int UiLayer = 5;
    private readonly HeadlessHost _host = new(new HostOptions { Width = 800, Height = 600 });

    public ClippableAndCanvasRendererTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>A component that is not a graphic, registered with the mask it finds, recording what it is sent.</summary>
    private sealed class Probe : UIBehaviour, IClippable
    {
        public readonly List<(RectF Rect, bool Valid)> Clips = new();
        public readonly List<string> Events = new();
        public RectMask2D? Mask;

        SceneObject IClippable.SceneObject => SceneObject;

        public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

        public void RecalculateClipping()
        {
            Events.Add("recalc");
            Mask?.RemoveClippable(this);
            Mask = MaskUtilities.GetRectMaskForClippable(this);
            Mask?.AddClippable(this);
        }

        public void Cull(RectF clipRect, bool validRect) => Events.Add("cull");

        public void SetClipRect(RectF clipRect, bool validRect) => Clips.Add((clipRect, validRect));

        public void SetClipSoftness(Vector2 clipSoftness)
        {
        }

        protected internal override void OnEnable() => RecalculateClipping();

        protected internal override void OnDisable() => Mask?.RemoveClippable(this);

        protected internal override void OnTransformParentChanged() => Events.Add("parent");

        protected internal override void OnCanvasHierarchyChanged() => Events.Add("canvas");

        protected internal override void OnCanvasGroupChanged() => Events.Add("group");
    }

    [Fact]
    public void MaskSendsItsRectangleInRootCanvasSpace_CutByMasksAbove_OnlyWhenItChanges()
    {
        var (root, _) = Ui.Canvas();
        RectTransform outer = Ui.Rect(root.Transform, "Outer", new Vector2(0, 0), new Vector2(200, 100));
        outer.SceneObject.AddComponent<RectMask2D>();
        RectTransform inner = Ui.Rect(outer, "Inner", new Vector2(80, 0), new Vector2(100, 100));
        RectMask2D mask = inner.SceneObject.AddComponent<RectMask2D>();
        Probe probe = Ui.Add<Probe>(inner, "Probe", Vector2.Zero, new Vector2(10, 10));
        Assert.Same(mask, probe.Mask);

        _host.RunFrame();
        _host.RunFrame();
        // Inner spans x 30..130 in the root's space; the outer mask ends at 100.
        (RectF rect, bool valid) = Assert.Single(probe.Clips);
        Assert.True(valid);
        Assert.Equal(new RectF(30, -50, 70, 100), rect);
        Assert.Equal(["recalc", "cull"], probe.Events);

        // Moved wholly outside the outer mask: nothing visible, an invalid rectangle.
        inner.AnchoredPosition = new Vector2(300, 0);
        _host.RunFrame();
        Assert.False(probe.Clips[^1].Valid);

        // The mask switched off: the clippable looks again and takes the outer one.
        mask.Enabled = false;
        Assert.Same(outer.SceneObject.GetComponent<RectMask2D>(), probe.Mask);
        _host.RunFrame();
        Assert.Equal((new RectF(-100, -50, 200, 100), true), probe.Clips[^1]);
    }

    [Fact]
    public void UIBehavioursHearParentCanvasAndGroupChanges_OnlyWhileEnabled()
    {
        var (root, _) = Ui.Canvas();
        RectTransform panel = Ui.Rect(root.Transform, "Panel", Vector2.Zero, new Vector2(100, 100));
        Probe probe = Ui.Add<Probe>(panel, "Probe", Vector2.Zero, new Vector2(10, 10));
        var other = new SceneObject("Other").AddComponent<RectTransform>();
        probe.Events.Clear();

        panel.SetParent(other, false);
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Canvas nested = panel.SceneObject.AddComponent<Canvas>();
        Assert.Equal(["parent", "group", "group", "canvas"], probe.Events);

        probe.Events.Clear();
        probe.Enabled = false;
        group.Alpha = 0.2f;
        nested.Enabled = false;
        panel.SetParent(root.Transform, false);
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void RenderersUnderACameraCanvas_DrawBetweenItsCanvasesBySortingOrder_WithTheCameraMatrices()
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

        Canvas low = CameraCanvas("Low", ui, 10);
        Canvas high = CameraCanvas("High", ui, 20);
        Ui.Add<Image>(low.Transform, "LowImage", Vector2.Zero, new Vector2(100, 100));
        Ui.Add<Image>(high.Transform, "HighImage", Vector2.Zero, new Vector2(100, 100));
        MeshRenderer between = AddMeshUnder(low.Transform, "Between", 11);
        AddMeshUnder(low.Transform, "Above", 25);
        AddMeshUnder(high.Transform, "Tie", 10);
        _host.RunFrame();

        List<RenderRecord> recs = _host.Recording.Records.ToList();
        int uiBegin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        List<RenderRecord> uiDraws = recs.Skip(uiBegin).TakeWhile(r => r.Kind != RecordKind.EndCamera).Where(r => r.Kind == RecordKind.Draw).ToList();
        // A renderer sorts with the camera's canvases by its own order, whichever canvas it sits under.
        Assert.Equal(["Low UI 0", "Tie", "Between", "High UI 0", "Above"], uiDraws.Select(r => r.Name));
        // Each renderer is drawn once, in the UI pass, with the UI camera's own view.
        Assert.Equal(3, recs.Count(r => r.Kind == RecordKind.Draw && r.Renderer is MeshRenderer));
        Assert.Equal(ui.WorldToCameraMatrix, uiDraws.Single(r => r.Name == "Between").View);

        // Taken out from under the canvas, it is an ordinary object of the camera again.
        between.Transform.SetParent(null);
        _host.RunFrame();
        recs = _host.Recording.Records.ToList();
        uiBegin = recs.FindIndex(r => r.Kind == RecordKind.BeginCamera && r.Name == "UICamera");
        List<string> names = recs.Skip(uiBegin).TakeWhile(r => r.Kind != RecordKind.EndCamera).Where(r => r.Kind == RecordKind.Draw).Select(r => r.Name).ToList();
        Assert.Equal("Between", names[0]);
        Assert.Equal(["Low UI 0", "Tie", "High UI 0", "Above"], names.Skip(1));
    }

    private static Canvas CameraCanvas(string name, Camera ui, int order)
    {
        var obj = new SceneObject(name) { Layer = UiLayer };
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        canvas.SortingOrder = order;
        return canvas;
    }

    private static MeshRenderer AddMeshUnder(Transform parent, string name, int order)
    {
        var go = new SceneObject(name) { Layer = UiLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = new Vector3(50, 50, 50);
        go.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Name = name };
        r.SortingOrder = order;
        return r;
    }
}
