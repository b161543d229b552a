using Platform.Hosting;
using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.Startup;

/// <summary>A window's script unsubscribes on close: the handler it added stops being called.</summary>
public sealed class LuaHandlerRemovalTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _lua = new();

    public LuaHandlerRemovalTests()
    {
        _host.Start();
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void ButtonAndWidgetHandlers_RemovedFromLua_AreNotCalledAgain()
    {
        var go = new SceneObject("Buttons");
        Button button = go.AddComponent<Button>();
        ConsecutiveReactButton widget = new SceneObject("React").AddComponent<ConsecutiveReactButton>();
        _lua.SetGlobal("button", button);
        _lua.SetGlobal("widget", widget);
        _lua.DoString("""
            clicks, ups = 0, 0
            function OnClick() clicks = clicks + 1 end
            function OnUp() ups = ups + 1 end
            button.onClick:AddListener(OnClick)
            widget:AddPointerUpEvent(OnUp)
            """);
        button.OnClick.Invoke();
        widget.OnPointerUp(new PointerEventData(null));
        _lua.DoString("""
            button.onClick:RemoveListener(OnClick)
            widget:RemovePointerUpEvent(OnUp)
            widget:RemovePointerDownEvent(OnUp)
            """);
        button.OnClick.Invoke();
        widget.OnPointerUp(new PointerEventData(null));

        Assert.Equal((1, 1), (_lua.GetGlobal<int>("clicks"), _lua.GetGlobal<int>("ups")));
        Assert.Equal(0, button.OnClick.ListenerCount);
    }
}
