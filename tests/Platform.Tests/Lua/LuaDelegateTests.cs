using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaDelegateTests
{
    public sealed class Clicker
    {
        private Action? _handlers;

        public event Action? Clicked;

        public void AddClick(Action handler) => _handlers += handler;

        public void RemoveClick(Action handler) => _handlers -= handler;

        public void Fire()
        {
            _handlers?.Invoke();
            Clicked?.Invoke();
        }
    }

    private static LuaEnv CreateEnv(Clicker clicker)
    {
        DelegateFactory.Register<Action>(f => () => f.Call());
        var env = new LuaEnv();
        env.RegisterClass<Clicker>("ZnEngine.Core")
            .Method("AddClick", (Clicker c, Action h) => c.AddClick(h))
            .Method("RemoveClick", (Clicker c, Action h) => c.RemoveClick(h))
            .Event<Action>("Clicked", (c, h) => c.Clicked += h, (c, h) => c.Clicked -= h)
            .Build();
        env.SetGlobal("clicker", clicker);
        env.DoString("calls = 0 function OnClick() calls = calls + 1 end");
        return env;
    }

    [Theory]
    [InlineData("clicker:AddClick(OnClick)", "clicker:RemoveClick(OnClick)")]
    [InlineData("clicker.Clicked:Add(OnClick)", "clicker.Clicked:Remove(OnClick)")]
    [InlineData("clicker.Clicked = clicker.Clicked + OnClick", "clicker.Clicked = clicker.Clicked - OnClick")]
    public void Handler_AddedFromLua_IsRemovedByTheSameFunction(string add, string remove)
    {
        var clicker = new Clicker();
        using LuaEnv env = CreateEnv(clicker);
        env.DoString(add);
        clicker.Fire();
        env.DoString(remove);
        clicker.Fire();
        Assert.Equal(1, env.GetGlobal<int>("calls"));

        // Removing what was never added, or removing twice, does nothing.
        env.DoString(remove);
        env.DoString("clicker:RemoveClick(function() end)");
        clicker.Fire();
        Assert.Equal(1, env.GetGlobal<int>("calls"));
    }

    [Fact]
    public void SameFunction_SameDelegate_DifferentFunctions_Differ()
    {
        var clicker = new Clicker();
        using LuaEnv env = CreateEnv(clicker);
        Action? first = null, second = null, other = null;
        env.RegisterStaticClass("T", "Probe")
            .StaticMethod("Keep", (Action a, Action b, Action c) => (first, second, other) = (a, b, c))
            .Build();
        env.DoString("T.Probe.Keep(OnClick, OnClick, function() end)");
        Assert.Same(first, second);
        Assert.NotSame(first, other);
    }

    [Fact]
    public void RemovedHandler_IsNotHeld_AndItsUpvaluesAreFreed()
    {
        var clicker = new Clicker();
        using LuaEnv env = CreateEnv(clicker);
        env.DoString("""
            watch = setmetatable({}, { __mode = "v" })
            local function Open()
              local window = { name = "bag" }
              watch[1] = window
              local function OnClose() window.closed = true end
              clicker:AddClick(OnClose)
              clicker.Clicked:Add(OnClose)
              return OnClose
            end
            local handler = Open()
            clicker:RemoveClick(handler)
            clicker.Clicked:Remove(handler)
            """);

        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.FullGc();
        }

        Assert.Equal(0, env.DoString<int>("return #watch"));
    }
}
