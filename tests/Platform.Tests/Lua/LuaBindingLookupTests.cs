using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// How bound objects are indexed (a class of methods only is looked up by the VM, one with properties or an
/// indexer through a function) and how a failing C# method raises its error as it returns.
/// </summary>
public sealed class LuaBindingLookupTests
{
    public sealed class Counter
    {
        public int Value;

        public int Add(int n) => Value += n;

        public void Fail(string why) => throw new InvalidOperationException(why);
    }

    public sealed class Bag
    {
        public List<string> Items { get; } = ["a", "b"];

        public string Name { get; set; } = "bag";

        public int Count() => Items.Count;
    }

    private static LuaEnv CreateEnv()
    {
        var env = new LuaEnv();
        env.RegisterClass<Counter>("ZnEngine.Core")
            .Constructor(() => new Counter())
            .Method("Add", (Counter c, int n) => c.Add(n))
            .Method("Fail", (Counter c, string why) => c.Fail(why))
            .Constant("k_Limit", 9)
            .Build();
        env.RegisterClass<Bag>("ZnEngine.Core")
            .Constructor(() => new Bag())
            .Method("Count", (Bag b) => b.Count())
            .Property("Name", b => b.Name, (b, v) => b.Name = v)
            .Indexer((b, i) => b.Items[i], (b, i, v) => b.Items[i] = v)
            .Build();
        env.DoString("counter = ZnEngine.Core.Counter.New() bag = ZnEngine.Core.Bag.New()");
        return env;
    }

    [Theory]
    [InlineData("return counter:Add(2) + counter:Add(3)", "7")]
    [InlineData("return counter.k_Limit", "9")]
    [InlineData("return bag:Count()", "2")]
    [InlineData("return bag.Name", "bag")]
    [InlineData("bag.Name = 'box' return bag.Name", "box")]
    [InlineData("return bag[1]", "b")]
    [InlineData("bag[0] = 'z' return bag[0] .. bag[1]", "zb")]
    public void Members_ReadThroughEitherLookup(string chunk, string expected)
    {
        using LuaEnv env = CreateEnv();
        Assert.Equal(expected, env.DoString<string>(chunk));
    }

    [Theory]
    [InlineData("return counter.Missing", "t:1: field or property Missing does not exist in ZnEngine.Core.Counter")]
    [InlineData("return counter[1]", "t:1: field or property 1 does not exist in ZnEngine.Core.Counter")]
    [InlineData("return counter.Value", "t:1: field or property Value does not exist in ZnEngine.Core.Counter")]
    [InlineData("counter.Missing = 1", "t:1: field or property Missing does not exist or is read-only in ZnEngine.Core.Counter")]
    [InlineData("return bag.Missing", "t:1: field or property Missing does not exist in ZnEngine.Core.Bag")]
    [InlineData("return bag['1']", "t:1: field or property 1 does not exist in ZnEngine.Core.Bag")]
    [InlineData("bag.Missing = 1", "t:1: field or property Missing does not exist or is read-only in ZnEngine.Core.Bag")]
    [InlineData("\nreturn counter:Fail('why')", "t:2: System.InvalidOperationException: why")]
    [InlineData("return ZnEngine.Core.Counter.Add(bag, 1)", "t:1: bad argument #1 to 'ZnEngine.Core.Counter.Add' (Platform.Tests.Lua.LuaBindingLookupTests.Counter expected, got ZnEngine.Core.Bag)")]
    public void Failures_RaiseAtTheScriptPosition(string chunk, string message)
    {
        using LuaEnv env = CreateEnv();
        LuaException e = Assert.Throws<LuaException>(() => env.DoString(chunk, "=t"));
        Assert.Equal(message, e.LuaMessage);
    }

    [Fact]
    public void MethodError_CaughtWhereverCalledFrom()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            local ok1, e1 = pcall(counter.Fail, counter, 'direct')
            local ok2, e2 = pcall(function() counter:Fail('nested') end)
            local co = coroutine.create(function() coroutine.yield(1) counter:Fail('resumed') end)
            coroutine.resume(co)
            local ok3, e3 = coroutine.resume(co)
            local ok4, e4 = pcall(table.sort, { 1, 2 }, function(a, b) return counter:Fail('sorted') end)
            results = { ok1, e1, ok2, e2, ok3, e3, ok4, e4, counter:Add(1) }
            """, "=s");
        LuaTable r = env.GetGlobal<LuaTable>("results");
        Assert.False(r.Get<bool>(1));
        Assert.Equal("System.InvalidOperationException: direct", r.Get<string>(2));
        Assert.False(r.Get<bool>(3));
        Assert.Equal("s:2: System.InvalidOperationException: nested", r.Get<string>(4));
        Assert.False(r.Get<bool>(5));
        Assert.Equal("s:3: System.InvalidOperationException: resumed", r.Get<string>(6));
        Assert.False(r.Get<bool>(7));
        Assert.Equal("s:6: System.InvalidOperationException: sorted", r.Get<string>(8));
        Assert.Equal(1, r.Get<int>(9));
    }

    [Fact]
    public void MethodError_KeepsTheScriptsDebugHook()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            lines = 0
            local function hook() lines = lines + 1 end
            debug.sethook(hook, 'l')
            local ok = pcall(counter.Fail, counter, 'x')
            local f, mask = debug.gethook()
            debug.sethook()
            kept = not ok and f == hook and mask == 'l'
            """);
        Assert.True(env.GetGlobal<bool>("kept"));
        Assert.True(env.GetGlobal<int>("lines") > 0);
    }

    [Fact]
    public void MethodError_KeepsTheProfilerSampling()
    {
        using LuaEnv env = CreateEnv();
        env.StartProfiler();
        env.DoString("ok = pcall(counter.Fail, counter, 'x')");
        env.ClearProfilerSamples();
        env.DoString("local n = 0 for i = 1, 20000 do n = n + i end", "=busy");
        env.StopProfiler();
        Assert.False(env.GetGlobal<bool>("ok"));
        Assert.Contains(env.ProfilerSamples.Keys, k => k.StartsWith("busy:", StringComparison.Ordinal));
    }

    [Fact]
    public void MethodError_InFinalizer_IsDroppedNotRaisedLater()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            setmetatable({}, { __gc = function() counter:Fail('in finalizer') end })
            collectgarbage()
            collectgarbage()
            local function id(...) return ... end
            after = id(counter:Add(5))
            hooked = debug.gethook() ~= nil
            """);
        Assert.Equal(5, env.GetGlobal<int>("after"));
        Assert.False(env.GetGlobal<bool>("hooked"));
    }
}
