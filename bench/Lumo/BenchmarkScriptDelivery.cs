using System.Collections;
using BenchmarkDotNet.Attributes;
using Lumo.Bridge;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.Core;

namespace Bench.Lumo;

/// <summary>
/// 1,000 request results delivered to a Lua handler (protocol, command, 64-byte payload, nil) through one client
/// context in one drain, against 1,000 direct calls of the same handler. Report: time and allocations per callback
/// (OperationsPerInvoke = 1000); the queued path should stay within 3x of the direct call and allocate only the
/// operation and its closure (the payload string lives in Lua).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkScriptDelivery
{
    private const int Results = 1000;
    private const string Protocol = "demo";

    private readonly byte[] _payload = new byte[64];
    private LuaEnv _env = null!;
    private LumoResponseCallback _handler = null!;
    private MainThreadLumoContext _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        LuaBinder.Bind(_env);
        _env.DoString("count = 0 function handler(p, c, b, e) count = count + #b end");
        _handler = DelegateFactory.Create<LumoResponseCallback>(_env.GetGlobal<Platform.Lua.LuaFunction>("handler")!);
        _context = new MainThreadLumoContext(null, new NoRoutines());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        _env.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Results)]
    public void DirectCall()
    {
        for (int i = 0; i < Results; i++)
        {
            _handler(Protocol, 1, _payload, null);
        }
    }

    [Benchmark(OperationsPerInvoke = Results)]
    public void QueuedAndDrained()
    {
        LumoResponseCallback handler = _handler;
        byte[] payload = _payload;
        for (int i = 0; i < Results; i++)
        {
            _context.AddOperation(new RequestResponseOperation(() => handler(Protocol, 1, payload, null), null));
        }

        _context.DrainNow();
    }

    /// <summary>The drain is driven by the benchmark itself, not by a frame.</summary>
    private sealed class NoRoutines : IFrameRoutineManager
    {
        public Coroutine? StartRoutine(IEnumerator routine) => null;

        public void StopRoutine(Coroutine? routine)
        {
        }
    }
}
