using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using KLua = KeraLua.Lua;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// Calls across the Lua boundary through the binding layer against the same calls written by hand on KeraLua,
/// grouped so each bound call is compared with its own hand-written counterpart.
/// Instance: <c>target:Mix(i, 2.5, 'abc')</c> on a bound object (a class of methods only, and one that also has
/// properties) against a KeraLua C function in the methods table of a userdata that holds a handle to the object.
/// Static: a bound static function against a KeraLua global C function reading the same arguments.
/// C#-to-Lua: "GameLoop.Update"(dt, udt) through a function reference against the same protected call by hand.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BenchmarkLuaCall
{
    private const int CallsPerLoop = 1000;

    private LuaEnv _env = null!;
    private Platform.Lua.LuaFunction _runBound = null!;
    private Platform.Lua.LuaFunction _runBoundWithProperties = null!;
    private Platform.Lua.LuaFunction _runProperty = null!;
    private Platform.Lua.LuaFunction _runHandMethod = null!;
    private Platform.Lua.LuaFunction _runStatic = null!;
    private Platform.Lua.LuaFunction _runHand = null!;
    private Platform.Lua.LuaFunction _update = null!;
    private KeraLua.LuaFunction _hand = null!;
    private KeraLua.LuaFunction _handMethod = null!;
    private GCHandle _handTarget;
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

    /// <summary>The same method on a class that also has a property, so its objects are indexed by a function.</summary>
    public sealed class Sprite
    {
        public double Total;

        public double Mix(double a, double b, string s)
        {
            Total += a + b + s.Length;
            return Total;
        }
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
        _env.RegisterClass<Sprite>("ZnEngine.Core")
            .Constructor(() => new Sprite())
            .Method("Mix", (Sprite t, double a, double b, string s) => t.Mix(a, b, s))
            .Property("Total", t => t.Total, (t, v) => t.Total = v)
            .Build();

        // The hand-written baselines: KeraLua C functions reading two numbers and a string, returning a number; the
        // method one finds its object through a handle kept in the userdata.
        _hand = HandMix;
        _env.Native.Register("handMix", _hand);
        _handMethod = HandMethodMix;
        _handTarget = GCHandle.Alloc(new Target());
        KLua lua = _env.Native;
        Marshal.WriteIntPtr(lua.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(_handTarget));
        lua.NewTable();
        lua.NewTable();
        lua.PushCFunction(_handMethod);
        lua.SetField(-2, "Mix");
        lua.SetField(-2, "__index");
        lua.SetMetaTable(-2);
        lua.SetGlobal("handTarget");

        _env.DoString("""
            local target = ZnEngine.Core.Target.New()
            local sprite = ZnEngine.Core.Sprite.New()
            local hand = handTarget
            local StaticMix = ZnEngine.Core.Target.StaticMix
            function RunBound(n) for i = 1, n do target:Mix(i, 2.5, 'abc') end end
            function RunBoundWithProperties(n) for i = 1, n do sprite:Mix(i, 2.5, 'abc') end end
            function RunProperty(n) local s = 0 for i = 1, n do s = s + sprite.Total end return s end
            function RunHandMethod(n) for i = 1, n do hand:Mix(i, 2.5, 'abc') end end
            function RunStatic(n) for i = 1, n do StaticMix(i, 2.5, 'abc') end end
            function RunHand(n) local h = handMix for i = 1, n do h(i, 2.5, 'abc') end end
            GameLoop = { frames = 0 }
            function GameLoop.Update(dt, udt) GameLoop.frames = GameLoop.frames + 1 end
            """);
        _runBound = _env.GetFunction("RunBound")!;
        _runBoundWithProperties = _env.GetFunction("RunBoundWithProperties")!;
        _runProperty = _env.GetFunction("RunProperty")!;
        _runHandMethod = _env.GetFunction("RunHandMethod")!;
        _runStatic = _env.GetFunction("RunStatic")!;
        _runHand = _env.GetFunction("RunHand")!;
        _update = _env.GetFunction("GameLoop.Update")!;

        lua.GetGlobal("GameLoop");
        lua.GetField(-1, "Update");
        _updateRef = lua.Ref(LuaRegistry.Index);
        lua.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _handTarget.Free();
    }

    private static int HandMix(IntPtr state)
    {
        KLua lua = KLua.FromIntPtr(state);
        double a = lua.ToNumber(1);
        double b = lua.ToNumber(2);
        string s = lua.ToString(3);
        lua.PushNumber(a + b + s.Length);
        return 1;
    }

    private static int HandMethodMix(IntPtr state)
    {
        KLua lua = KLua.FromIntPtr(state);
        var target = (Target)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(1))).Target!;
        double a = lua.ToNumber(2);
        double b = lua.ToNumber(3);
        string s = lua.ToString(4);
        lua.PushNumber(target.Mix(a, b, s));
        return 1;
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Instance")]
    public void LuaToCSharp_BoundMethod() => _runBound.Call(CallsPerLoop);

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Instance")]
    public void LuaToCSharp_BoundMethod_ClassWithProperties() => _runBoundWithProperties.Call(CallsPerLoop);

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Instance")]
    public void LuaToCSharp_BoundPropertyRead() => _runProperty.Call(CallsPerLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Instance")]
    public void LuaToCSharp_HandWrittenUserdataMethod() => _runHandMethod.Call(CallsPerLoop);

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Static")]
    public void LuaToCSharp_BoundStatic() => _runStatic.Call(CallsPerLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerLoop)]
    [BenchmarkCategory("Static")]
    public void LuaToCSharp_HandWrittenKeraLua() => _runHand.Call(CallsPerLoop);

    [Benchmark]
    [BenchmarkCategory("CSharpToLua")]
    public void CSharpToLua_GameLoopUpdate() => _update.Call(0.016, 0.016);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("CSharpToLua")]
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
