using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// The script boundary's per-call costs that scripts pay in windows and in the frame loop: a handler added and
/// removed again from Lua (the delegate is the same on both crossings), a by-value struct and a registered
/// enumeration value pushed into a Lua function, and a struct of a registered class pushed as userdata.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkLuaHandlers
{
    private const int CallsPerLoop = 1000;

    private LuaEnv _env = null!;
    private Platform.Lua.LuaFunction _addRemove = null!;
    private Platform.Lua.LuaFunction _take = null!;
    private Platform.Lua.LuaFunction _takeHit = null!;

    public enum Mode
    {
        Idle = 0,
        Run = 3,
    }

    public struct Hit
    {
        public float Distance;
        public int Id;
    }

    public sealed class Clicker
    {
        private Action? _handlers;

        public void AddClick(Action handler) => _handlers += handler;

        public void RemoveClick(Action handler) => _handlers -= handler;
    }

    [GlobalSetup]
    public void Setup()
    {
        DelegateFactory.Register<Action>(f => () => f.Call());
        _env = new LuaEnv();
        _env.RegisterClass<Clicker>("ZnEngine.Core")
            .Method("AddClick", (Clicker c, Action h) => c.AddClick(h))
            .Method("RemoveClick", (Clicker c, Action h) => c.RemoveClick(h))
            .Build();
        _env.RegisterEnum<Mode>("ZnEngine.Core");
        _env.RegisterClass<Hit>("ZnEngine.Core").Property("Id", h => h.Id).Build();
        _env.RegisterValueType(["x", "y", "z"], static v => new Vector3(v[0], v[1], v[2]), static (in Vector3 q, Span<float> v) => (v[0], v[1], v[2]) = (q.X, q.Y, q.Z));
        _env.SetGlobal("clicker", new Clicker());
        _env.DoString($$"""
            local function OnClick() end
            function AddRemove()
              for i = 1, {{CallsPerLoop}} do
                clicker:AddClick(OnClick)
                clicker:RemoveClick(OnClick)
              end
            end
            function Take(mode, v) end
            function TakeHit(h) return h.Id end
            """);
        _addRemove = _env.GetFunction("AddRemove")!;
        _take = _env.GetFunction("Take")!;
        _takeHit = _env.GetFunction("TakeHit")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _addRemove.Dispose();
        _take.Dispose();
        _takeHit.Dispose();
        _env.Dispose();
    }

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public void AddAndRemoveHandler() => _addRemove.Call();

    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public void PushStructAndEnum()
    {
        var v = new Vector3(1, 2, 3);
        for (int i = 0; i < CallsPerLoop; i++)
        {
            _take.Call(Mode.Run, v);
        }

        _env.Step();
    }

    /// <summary>A struct of a registered class: its box comes from the pool its collected userdata filled.</summary>
    [Benchmark(OperationsPerInvoke = CallsPerLoop)]
    public void PushBoundStruct()
    {
        for (int i = 0; i < CallsPerLoop; i++)
        {
            _takeHit.Call(new Hit { Distance = 1, Id = i });
        }

        _env.FullGc();
    }
}
