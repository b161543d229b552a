using Platform.Lua.Libraries;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

// What a host needs beyond running scripts: the last error a C# callback raised, and the sampling profiler behind
// the script module "profiler".
public sealed partial class LuaEnv
{
    /// <summary>Instructions between two profiler samples.</summary>
    public const int ProfilerSampleInterval = 1000;

    private readonly Dictionary<string, long> _profilerSamples = new(StringComparer.Ordinal);
    private KeraLua.LuaHookFunction? _profilerHook;

    /// <summary>
    /// The exception of the last C# callback that failed and has not yet been reported with a Lua error; null when
    /// there is none.
    /// </summary>
    public Exception? LastError => LastCallbackException;

    /// <summary>Forgets <see cref="LastError"/>.</summary>
    public void ClearLastError() => LastCallbackException = null;

    /// <summary>Samples taken while the profiler ran: "source:line" of the running code, with its count.</summary>
    public IReadOnlyDictionary<string, long> ProfilerSamples => _profilerSamples;

    public bool IsProfiling => _profilerHook is not null;

    /// <summary>Samples the running line every <see cref="ProfilerSampleInterval"/> instructions until <see cref="StopProfiler"/>.</summary>
    public void StartProfiler()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_profilerHook is not null)
        {
            return;
        }

        _profilerHook = OnProfilerSample;
        _lua.SetHook(_profilerHook, KeraLua.LuaHookMask.Count, ProfilerSampleInterval);
    }

    /// <summary>Stops sampling; the samples stay until <see cref="ClearProfilerSamples"/>.</summary>
    public void StopProfiler()
    {
        if (_profilerHook is null || IsDisposed)
        {
            _profilerHook = null;
            return;
        }

        _lua.SetHook(null!, 0, 0);
        _profilerHook = null;
    }

    public void ClearProfilerSamples() => _profilerSamples.Clear();

    private void OnProfilerSample(nint state, nint ar)
    {
        // Runs inside the interpreter: it must not raise a Lua error, so it only reads and counts.
        KeraLua.Lua? thread = KeraLua.Lua.FromIntPtr(state);
        if (thread is null || !thread.GetInfo("Sl", ar))
        {
            return;
        }

        KeraLua.LuaDebug info = KeraLua.LuaDebug.FromIntPtr(ar);
        string key = info.ShortSource + ":" + info.CurrentLine.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _profilerSamples[key] = _profilerSamples.TryGetValue(key, out long n) ? n + 1 : 1;
    }

    /// <summary>package.loaded.profiler: <c>start(self)</c> and <c>stop(self)</c> of this state's sampler.</summary>
    internal void OpenProfilerModule()
    {
        nint L = Handle;
        int top = lua_gettop(L);
        LuaLib.NewLib(
            this,
            L,
            ("start", static (env, _) =>
            {
                env.StartProfiler();
                return 0;
            }),
            ("stop", static (env, _) =>
            {
                env.StopProfiler();
                return 0;
            }));
        LuaLib.SetLoaded(L, "profiler");
        lua_settop(L, top);
    }
}
