using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class UILuaTests : IDisposable
{
    private readonly UITestEnvironment _env = new();
    private readonly LuaEnv _lua = new();

    public UILuaTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_PlaceAWindow_ReadItsBinder_AndWireItsButtonsAndScreenshot()
    {
        SceneObject win = UITestEnvironment.Window("Win");
        SceneObject buttonGo = UITestEnvironment.Window("Go");
        buttonGo.Transform.SetParent(win.Transform);
        Button button = buttonGo.AddComponent<Button>();
        win.AddComponent<UIBinder>().uiList.Add(new BinderDate { go = buttonGo, component = button, name = "Go", type = UIType.Button });
        win.AddComponent<UIScreenshot>();
        _lua.SetGlobal("win", win);
        _lua.DoString("""
            local UIManager = ZnEngine.UI.UIManager
            UIManager.Instance:SetUIParent(win, 0, 3, 1)
            local entry = win:GetComponent("UIBinder").uiList[0]
            kind = ZnEngine.UI.UIBinder.s_ComponentName[entry.type:ToInt()]
            entry.component.onClick:AddListener(function() clicked = (clicked or 0) + 1 end)
            local shot = win:GetComponent("UIScreenshot")
            shot.ScreenshotAction = function() shown = true end
            offsets = UIManager.Instance:GetSafeAreaOffset().x
            camera = UIManager.Instance:GetCameraByType(UIManager.CameraType.UICamera2).name
            first = UIManager.Instance:SetUIModeLightSetting()
            """);
        Assert.Equal("Layer_3", win.Transform.Parent!.Name);
        Assert.Same(UIManager.Instance.GetUIRootCanvas(1)!.Transform, win.Transform.Parent.Parent);
        Assert.Equal("Button", _lua.GetGlobal<string>("kind"));
        button.OnClick.Invoke();
        Assert.Equal(1L, _lua.GetGlobal<long>("clicked"));
        win.GetComponent<UIScreenshot>()!.ScreenshotAction!.Invoke();
        Assert.True(_lua.GetGlobal<bool>("shown"));
        Assert.Equal("UICamera2", _lua.GetGlobal<string>("camera"));
        Assert.True(_lua.GetGlobal<bool>("first"));
        Assert.Equal(0.0, _lua.GetGlobal<double>("offsets"));
    }

    [Fact]
    public void SetLayer_LeavesTheTreeAlone_WhenTheRootIsAlreadyOnTheLayer()
    {
        var root = new SceneObject("Root") { Layer = 5 };
        var child = new SceneObject("Child") { Layer = 0 };
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        Utility.SetLayer(root, 5);
        Assert.Equal(0, child.Layer);
        Utility.SetLayer(root, 10);
        Assert.Equal((10, 10), (root.Layer, child.Layer));
    }
}
