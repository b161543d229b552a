using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Tests.UI;

[Collection("Logger")]
public sealed class DisplayLuaTests : IDisposable
{
    private readonly UITestEnvironment _env = new();
    private readonly LuaEnv _lua = new();

    public DisplayLuaTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_LayOutAndSpinTheWheel_CountHeldRepeats_AndGreyOut()
    {
        var wheelGo = new SceneObject("Wheel");
        wheelGo.AddComponent<Turntable>();
        var template = new SceneObject("Item");
        var buttonGo = UITestEnvironment.Window("Plus");
        ConsecutiveReactButton plus = buttonGo.AddComponent<ConsecutiveReactButton>();
        Image locked = UITestEnvironment.Window("Locked").AddComponent<Image>();
        _env.Host.RunFrame();
        _lua.SetGlobal("wheel", wheelGo);
        _lua.SetGlobal("template", template);
        _lua.SetGlobal("plus", buttonGo);
        _lua.SetGlobal("locked", locked);
        _lua.DoString("""
            local t = wheel:GetComponent("Turntable")
            made = 0
            t:InstantiateItemGo(8, 2.0, template, wheel.transform, function(index, go) made = made + 1 end)
            t.duration = 0.5
            events = {}
            t:Play(2, 8, function() events[#events + 1] = "finish" end, function(i) events[#events + 1] = "playing " .. i end)
            t:Skip()
            local b = plus:GetComponent("ConsecutiveReactButton")
            b.reactDelay = 0.1
            count = 0
            b:AddPointerConsecutiveEvent(function() count = count + 1 end)
            ZnEngine.UI.UIGray.SetUIGray(locked, true, 1, 1, 0.8)
            ZnEngine.UI.UISetting.SetBloom(false)
            """);
        Assert.Equal(8, _lua.GetGlobal<double>("made"));
        Assert.Equal(8, wheelGo.Transform.ChildCount);
        Assert.Equal("playing 2", _lua.DoString<string>("return events[1]"));
        Assert.Equal("finish", _lua.DoString<string>("return events[2]"));
        Assert.Equal(0.1f, plus.reactDelay, 4);
        Assert.Equal(1, plus.ConsecutiveDependencies);
        Assert.Contains(_env.Log.Lines, l => l.Text == "Shader.Find(UI/Gray) is null");
    }
}
