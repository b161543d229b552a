using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.Boot;

/// <summary>A headless host at 60 frames a game second, with the two boot views built in code the way their documents build them.</summary>
internal sealed class BootViewFixture : IDisposable
{
    public BootViewFixture()
    {
        World.Reset();
        Host = new HeadlessHost();
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public static BrimGameInitUI InitView()
    {
        var go = new SceneObject("BrimGameInitView");
        go.AddComponent<RectTransform>();
        BrimGameInitUI view = go.AddComponent<BrimGameInitUI>();
        view.txtProgressTitle = Child<Text>(go, "Title");
        view.imgProgressSlider = Child<Image>(go, "Fill");
        view.txtVersion = Child<Text>(go, "Version");
        view.loadingPeople = Child<RectTransform>(go, "Figure");
        return view;
    }

    public static BrimPatchUI PatchView()
    {
        var go = new SceneObject("BrimPatchView");
        go.AddComponent<RectTransform>();
        BrimPatchUI view = go.AddComponent<BrimPatchUI>();
        view.txtProgressTitle = Child<Text>(go, "Title");
        view.imgProgressSlider = Child<Image>(go, "Fill");
        view.txtVersion = Child<Text>(go, "Version");
        view.loadingPeople = Child<RectTransform>(go, "Figure");
        var box = new SceneObject("MessageBox");
        box.Transform.SetParent(go.Transform);
        box.SetActive(false);
        view.MessageBoxGo = box;
        view.txtMsgBoxContent = Child<Text>(box, "Content");
        view.btnMsgBoxConfirm = Child<Button>(box, "Confirm");
        view.btnMsgBoxCancel = Child<Button>(box, "Cancel");
        return view;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        RectTransform rect = go.AddComponent<RectTransform>();
        return rect as T ?? go.AddComponent<T>();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        World.Reset();
    }
}
