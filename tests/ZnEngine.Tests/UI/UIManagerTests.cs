using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using CameraType = ZnEngine.UI.UIManager.CameraType;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class UIManagerTests : IDisposable
{
    private readonly UITestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private static string PathOf(Transform t) => t.Parent is null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    [Fact]
    public void Init_BuildsTheTree_WithCamerasCanvasesHeadUpRootAndEventSystem()
    {
        UIManager ui = _env.UI;
        Transform root = ui.UIRoot!.Transform;
        Camera cam = _env.Camera(CameraType.UICamera), cam3D = _env.Camera(CameraType.UICamera3D), cam2 = _env.Camera(CameraType.UICamera2);
        Assert.Equal("UIRoot/UIGroup/UICamera", PathOf(cam.Transform));
        Assert.Equal("UIRoot/UIGroup3D/UICamera3D", PathOf(cam3D.Transform));
        Assert.Equal("UIRoot/UIGroup2/UICamera2", PathOf(cam2.Transform));

        // Masks, projections and pipeline data; every camera starts inactive and is stacked on the main camera in order.
        Assert.Equal((Layers.k_UIMask, Layers.k_UI3DMask, Layers.k_UI2Mask), (cam.CullingMask, cam3D.CullingMask, cam2.CullingMask));
        Assert.Equal((true, false, true), (cam.Orthographic, cam3D.Orthographic, cam2.Orthographic));
        Assert.Equal((false, true, false), (cam.PipelineData.RenderPostProcessing, cam3D.PipelineData.RenderPostProcessing, cam2.PipelineData.RenderPostProcessing));
        Assert.Equal(new Vector3(0, -1000, 0), cam3D.Transform.LocalPosition);
        Assert.Equal(Layers.k_UI3DMask, cam3D.PipelineData.VolumeLayerMask);
        foreach (Camera c in new[] { cam, cam3D, cam2 })
        {
            Assert.Equal(CameraRenderType.Overlay, c.PipelineData.RenderType);
            Assert.False(c.PipelineData.RenderShadows);
            Assert.False(c.UseOcclusionCulling);
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.False(c.SceneObject.GetComponent<StreamingController>()!.Enabled);
        }

        Assert.Equal(new[] { cam, cam3D, cam2 }, _env.MainCamera.PipelineData.CameraStack);

        // The two root canvases under the first camera.
        Canvas c0 = ui.GetUIRootCanvas(0)!.GetComponent<Canvas>()!, c1 = ui.GetUIRootCanvas(1)!.GetComponent<Canvas>()!;
        Assert.Equal(("UIRoot/UIGroup/UICamera/UICanvas0", "UIRoot/UIGroup/UICamera/UICanvas1"), (PathOf(c0.Transform), PathOf(c1.Transform)));
        Assert.Equal((0, 100), (c0.SortingOrder, c1.SortingOrder));
        Assert.Equal((0f, 1f), (c0.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight, c1.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight));
        foreach (Canvas c in new[] { c0, c1 })
        {
            Assert.Equal(Layers.k_UILayer, c.SceneObject.Layer);
            Assert.Equal(RenderMode.ScreenSpaceCamera, c.RenderMode);
            Assert.Same(cam, c.WorldCamera);
            Assert.True(c.PixelPerfect);
            Assert.True(c.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1));
            Assert.NotNull(c.SceneObject.GetComponent<GraphicRaycaster>());
            CanvasScaler scaler = c.SceneObject.GetComponent<CanvasScaler>()!;
            Assert.Equal((ScaleMode.ScaleWithScreenSize, new Vector2(720, 1560)), (scaler.UiScaleMode, scaler.ReferenceResolution));
        }

        // The head-up root: "HUD" layer, scale 0.015, world space for the main camera, sorting 100.
        SceneObject hud = ui.HUDRoot;
        Assert.Equal("UIRoot/HUDRoot", PathOf(hud.Transform));
        Assert.Equal("HUD", Platform.Core.LayerRegistry.LayerToName(hud.Layer));
        Assert.Equal(18, hud.Layer);
        Assert.Equal(new Vector3(0.015f), hud.Transform.LocalScale);
        Canvas hudCanvas = hud.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.WorldSpace, 100), (hudCanvas.RenderMode, hudCanvas.SortingOrder));
        Assert.Same(_env.MainCamera, hudCanvas.WorldCamera);
        Assert.Equal(1.2f, hud.GetComponent<CanvasScaler>()!.DynamicPixelsPerUnit);

        // The event system made before Init is moved under the root; asking again gives the same one.
        EventSystem es = ui.GetEventSystem();
        Assert.Equal("UIRoot/EventSystem", PathOf(es.Transform));
        Assert.Same(es, ui.GetEventSystem());
    }

    [Fact]
    public void Canvases_AreSharedByDepthAcrossCameras_AndWindowsGoUnderLayerNodesInCreationOrder()
    {
        UIManager ui = _env.UI;

        // Depth 1 exists: asked for the second 2D camera, the first camera's canvas comes back.
        Assert.Same(ui.GetUIRootCanvas(1)!.GetComponent<Canvas>(), ui.GetCanvas(CameraType.UICamera2, 1, 0));
        Canvas fresh = ui.GetCanvas(CameraType.UICamera2, 3, 0);
        Assert.Same(_env.Camera(CameraType.UICamera2), fresh.WorldCamera);
        Assert.Equal((300, "UICanvas3"), (fresh.SortingOrder, fresh.Name));
        Assert.Same(_env.Camera(CameraType.UICamera2).Transform, fresh.Transform.Parent);

        // Match 2 places under the match-width root, while the root-canvas lookup gives the match-height one for 2.
        SceneObject a = UITestEnvironment.Window("A"), b = UITestEnvironment.Window("B"), c = UITestEnvironment.Window("C");
        a.Transform.Position = new Vector3(5, 5, 5);
        ui.SetUIParent(a, CameraType.UICamera2, 5, 2);
        ui.SetUIParent(b, CameraType.UICamera, 2, 0);
        ui.SetUIParent(c, CameraType.UICamera, 5, 1);
        Assert.Same(ui.GetUIRootCanvas(1), ui.GetUIRootCanvas(2));
        Transform width = ui.GetUIRootCanvas(0)!.Transform;
        Assert.Equal(["Layer_5", "Layer_2"], width.Children.Select(t => t.Name));
        Assert.Same(width.GetChild(0), a.Transform.Parent);
        Assert.Same(ui.GetUIRootCanvas(1)!.Transform.GetChild(0), c.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (a.Transform.LocalPosition, a.Transform.LocalScale));
        var node = (RectTransform)width.GetChild(0);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (node.AnchorMin, node.AnchorMax, node.OffsetMin, node.OffsetMax));
        Assert.Equal(Layers.k_UILayer, node.SceneObject.Layer);

        // Placing a window re-checks the cameras: the first one has active canvases.
        Assert.True(_env.Camera(CameraType.UICamera).SceneObject.ActiveSelf);

        // Set2DUIParent: "UI2" for the whole tree, directly under the second camera's canvas of the depth.
        SceneObject d = UITestEnvironment.Window("D");
        new SceneObject("Child") { Layer = 0 }.Transform.SetParent(d.Transform);
        ui.Set2DUIParent(d, 7);
        Assert.Equal("UICanvas7", d.Transform.Parent!.Name);
        Assert.All(d.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.k_UI2Layer, t.SceneObject.Layer));
    }

    [Fact]
    public void CameraVisibility_FollowsTheDirectChildrenOwnFlags()
    {
        UIManager ui = _env.UI;
        Camera cam2 = _env.Camera(CameraType.UICamera2);
        Canvas canvas = ui.GetCanvas(CameraType.UICamera2, 4, 0);
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(canvas.Transform);

        ui.CheckCameraVisible(CameraType.UICamera2);
        Assert.True(cam2.SceneObject.ActiveSelf);
        canvas.SceneObject.SetActive(false);
        ui.CheckCameraVisible(CameraType.UICamera2);
        Assert.False(cam2.SceneObject.ActiveSelf);

        // A grandchild's own flag does not count.
        grandchild.SetActive(true);
        ui.CheckAllCameraVisible();
        Assert.False(cam2.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SortingOverrides_RecordTheFirstOrder_AndRestoreIt()
    {
        SceneObject win = UITestEnvironment.Window("Win");
        Canvas own = win.AddComponent<Canvas>();
        own.SortingOrder = 40;
        SceneObject childGo = UITestEnvironment.Window("Child");
        childGo.Transform.SetParent(win.Transform);
        childGo.SetActive(false);
        Canvas child = childGo.AddComponent<Canvas>();
        child.SortingOrder = 5;

        _env.UI.SetSortingOrder(win, 200);
        _env.UI.SetSortingOrder(win, 300);
        Assert.Equal((300, 305), (own.SortingOrder, child.SortingOrder));
        Assert.True(own.OverrideSorting && child.OverrideSorting);

        _env.UI.CancelCacheAndRestoreSortingOrder(win);
        Assert.Equal((40, 5), (own.SortingOrder, child.SortingOrder));
        Assert.True(child.OverrideSorting);

        // Missing objects are ignored.
        _env.UI.SetSortingOrder(null, 1);
        _env.UI.CancelCacheAndRestoreSortingOrder(null);
        Assert.Empty(_env.Resources.Errors);
    }

    [Fact]
    public void ThreeDimensionalUI_IdsParentingAndVisibility()
    {
        UIManager ui = _env.UI;
        SceneObject[] registered = { new("M1"), new("M3"), new("M4") };
        Assert.Equal([1, 2, 3], new[] { ui.Register3DObj(registered[0]), ui.Register3DObj(registered[0]), ui.Register3DObj(registered[1]) });
        ui.Remove3DObj(2);
        Assert.Equal(4, ui.Register3DObj(registered[2]));

        var model = new SceneObject("Model");
        new SceneObject("Part").Transform.SetParent(model.Transform);
        ui.Set3DParent(model, new Vector3(2, 2, 2), new Vector3(1, 0, 0));
        Assert.Same(_env.Camera(CameraType.UICamera3D).Transform, model.Transform.Parent);
        Assert.Equal((new Vector3(1, -1000, 0), Vector3.One), (model.Transform.LocalPosition, model.Transform.LocalScale));
        Assert.All(model.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.k_UI3DLayer, t.SceneObject.Layer));
        Assert.True(ui.IsUICamera3D(_env.Camera(CameraType.UICamera3D)));
        Assert.False(ui.IsUICamera3D(_env.MainCamera) || ui.IsUICamera3D(null));

        ui.CheckUI3DCameraVisible();
        Assert.True(_env.Camera(CameraType.UICamera3D).SceneObject.ActiveSelf);
        foreach (SceneObject o in registered)
        {
            o.SetActive(false);
        }

        ui.CheckUI3DCameraVisible();
        Assert.False(_env.Camera(CameraType.UICamera3D).SceneObject.ActiveSelf);
    }

    [Fact]
    public void LightModeCounter_NestsAndStaysAtZero_WithOneError()
    {
        UIManager ui = _env.UI;
        Assert.Equal((true, false), (ui.SetUIModeLightSetting(), ui.SetUIModeLightSetting()));
        ui.CloseUIModeLightSetting();
        ui.CloseUIModeLightSetting();
        ui.CloseUIModeLightSetting();
        Assert.Equal(0, ui.UIModeLightCount);
        Assert.Single(_env.Log.Console, l => l.Text == "CloseUIModeLightSetting Count erro");
        Assert.True(ui.SetUIModeLightSetting());
    }

    [Fact]
    public void Destroy_RemovesTheRoot()
    {
        SceneObject root = _env.UI.UIRoot!;
        _env.UI.Destroy();
        _env.Host.RunFrame();
        Assert.True(root.IsDestroyed);
        Assert.Null(_env.UI.UIRoot);
    }
}

[Collection("Logger")]
public sealed class UISampleContentTests : IDisposable
{
    private readonly UITestEnvironment _env = new(new GameConfig { enableDebug = true }, Resources.ResourceTestEnvironment.SampleContentFolder);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Init_PlacesTheSettingsInstanceAndTheConsole_AndTheSampleWindowBindsIntoEachCopy()
    {
        UIManager ui = _env.UI;
        Transform root = ui.UIRoot!.Transform;
        Camera cam = _env.Camera(CameraType.UICamera);
        Assert.True(_env.Resources.RunUntil(() => root.Find("DamageTextAnimationSetting") is not null && cam.Transform.Find("Console") is not null));
        Canvas console = cam.Transform.Find("Console")!.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceCamera, 9999), (console.RenderMode, console.SortingOrder));
        Assert.Same(cam, console.WorldCamera);
        Assert.True(console.AdditionalShaderChannels.HasFlag(AdditionalCanvasShaderChannels.TexCoord1));

        var windows = new List<SceneObject>();
        for (int i = 0; i < 2; i++)
        {
            ZnEngine.ResourceManagement.ZnResourceManager.InstantiateAsync("UISampleMain", (go, _) => windows.Add(go!), -1, null);
        }

        Assert.True(_env.Resources.RunUntil(() => windows.Count == 2));
        foreach (SceneObject win in windows)
        {
            ui.SetUIParent(win, CameraType.UICamera, 0, 1);
            Dictionary<string, BinderDate> binder = win.GetComponent<UIBinder>()!.uiList.ToDictionary(d => d.name!);
            Assert.All(binder.Values, d => Assert.True(d.go!.Transform == win.Transform || d.go.Transform.IsChildOf(win.Transform), d.name));
            Assert.Same(win.Transform.Find("Panel/ShotButton")!.SceneObject.GetComponent<Button>(), binder["ShotButton"].component);
            UISafeArea safe = win.Transform.Find("TopBar")!.SceneObject.GetComponent<UISafeArea>()!;
            Assert.Same(win.Transform.Find("TopBar"), safe.safeRect);
            Assert.Same(safe, ui.SafeMap[safe.SceneObject.InstanceId]);
            UIScreenshot shot = win.GetComponent<UIScreenshot>()!;
            Assert.Same(binder["Thumb"].component, shot.image);
            Assert.NotNull(win.Transform.Find("Panel")!.SceneObject.GetComponent<Image>()!.Sprite);
        }

        Assert.Equal(2, ui.SafeMap.Count);
    }
}
