using BenchmarkDotNet.Attributes;
using KeraLua;
using KLua = KeraLua.Lua;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// Calls across the Lua boundary through the binding layer against the same calls written by hand on KeraLua.
/// Lua-to-C#: a bound method and a bound static function taking two numbers and a string, against a KeraLua C
/// function reading the same arguments. C#-to-Lua: "GameLoop.Update"(dt, udt) through a function reference,
/// against the same protected call written with KeraLua.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkLuaCall
{
    private const int CallsPerLoop = 1000;

    private LuaEnv _env = null!;
    private Platform.Lua.LuaFunction _runBound = null!;
    private Platform.Lua.LuaFunction _runStatic = null!;
    private Platform.Lua.LuaFunction _runHand = null!;
    private Platform.Lua.LuaFunction _update = null!;
    private KeraLua.LuaFunction _hand = null!;
    private int _updateRef;

    public sealed class Target
    {
        public double Total;

        public double Mix(double a, double b, string s)
        {
            Total += a + b + s.Length;
            return Total;
        }

        public static double StaticMix(double a, double b, string s) => a + b + s.Length;
    }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.RegisterClass<Target>("ZnEngine.Core")
            .Constructor(() => new Target())
            .Method("Mix", (Target t, double a, double b, string s) => t.Mix(a, b, s))
            .StaticMethod("StaticMix", (double a, double b, string s) => Target.StaticMix(a, b, s))
            .Build();

        // The hand-written baseline: a KeraLua C function reading two numbers and a string, returning a number.
        _hand = HandMix;
        _env.Native.Register("handMix", _hand);

        _env.DoString("""
            local target = ZnEngine.Core.Target.New()
            local StaticMix = ZnEngine.Core.Target.StaticMix
            function RunBound(n) for i = 1, n do target:Mix(i, 2.5, 'abc') end end
            function RunStatic(n) for i = 1, n do StaticMix(i, 2.5, 'abc') end end
            function RunHand(n) local h = handMix for i = 1, n do h(i, 2.5, 'abc') end end
            GameLoop = { frames = 0 }
            function GameLoop.Update(dt, udt) GameLoop.frames = GameLoop.frames + 1 end
            """);
        _runBound = _env.GetFunction("RunBound")!;
        _runStatic = _env.GetFunction("RunStatic")!;
        _runHand = _env.GetFunction("RunHand")!;
        _update = _env.GetFunction("GameLoop.Update")!;

        KLua lua = _env.Native;
        lua.GetGlobal("GameLoop");
        lua.GetField(-1, "Update");
        _updateRef = lua.Ref(LuaRegistry.Index);
        lua.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private static int HandMix(IntPtr state)
    {
        KLua lua = KLua.FromIntPtr(state);
        double a = lua.ToNumber(1);
        double b = lua.ToNumber(2);
        string s = lua.ToString(3);
        lua.PushNumber(a + b + s.Length);
        return 1;
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public void LuaToCSharp_BoundMethod() => _runBound.Call(CallsPerLoop);

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public void LuaToCSharp_BoundStatic() => _runStatic.Call(CallsPerLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop)]
    public void LuaToCSharp_HandWrittenKeraLua() => _runHand.Call(CallsPerLoop);

    [Benchmark]
    public void CSharpToLua_GameLoopUpdate() => _update.Call(0.016, 0.016);

    [Benchmark]
    public void CSharpToLua_HandWrittenKeraLua()
    {
        KLua lua = _env.Native;
        lua.RawGetInteger(LuaRegistry.Index, _updateRef);
        lua.PushNumber(0.016);
        lua.PushNumber(0.016);
        if (lua.PCall(2, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }
}
