using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// One Lua 5.4 state with the binding layer: running chunks, looking up functions by dotted name, protected calls,
/// references, client objects as userdata, registered classes and the per-frame collect and clean-up steps.
/// </summary>
/// <remarks>
/// Main thread only (the thread that created it), except that disposing a <see cref="LuaRef"/> may happen anywhere.
/// Host per frame: <see cref="Collect"/> after the update call, <see cref="Step"/> after the late-update call.
/// </remarks>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private readonly List<int> _callbackIds = new();
    private readonly List<LuaSearcher> _searchers = new();
    private int _preludeRef;
    private int _armRef;
    private int _pendingRef;
    private (nint Hook, int Mask, int Count) _savedHook;

    /// <param name="openStandardLibraries">Open Lua's standard libraries (base, package, string, table, math, ...).</param>
    public LuaEnv(bool openStandardLibraries = true)
    {
        _lua = new KeraLua.Lua(openStandardLibraries);
        Handle = _lua.Handle;
        InitPrelude();
        InitObjects();
    }

    /// <summary>The raw state pointer (main thread).</summary>
    public nint Handle { get; }

    /// <summary>The KeraLua view of the state, for API calls the binding layer does not wrap.</summary>
    public KeraLua.Lua Native => _lua;

    public bool IsDisposed { get; private set; }

    /// <summary>The exception of the last failing C# callback, attached to the <see cref="LuaException"/> it causes.</summary>
    internal Exception? LastCallbackException { get; set; }

    /// <summary>Runs a chunk of Lua source.</summary>
    /// <exception cref="LuaException">Compile or run error.</exception>
    public void DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);
    }

    /// <summary>Runs a chunk of Lua source and returns its first result.</summary>
    public T DoString<T>(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        nint L = Handle;
        int err = PushLoaded(L, Encoding.UTF8.GetBytes(chunk), chunkName);
        return EndCall<T>(L, 0, err);
    }

    /// <summary>Compiles exactly <paramref name="bytes"/> as a text chunk named <paramref name="chunkName"/> and runs it.</summary>
    /// <exception cref="LuaException">Compile or run error.</exception>
    public void DoBuffer(ReadOnlySpan<byte> bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        nint L = Handle;
        int err = PushLoaded(L, bytes, chunkName);
        EndCall(L, 0, 0, err);
    }

    /// <summary>
    /// Runs the module <paramref name="name"/> found by the installed searchers. A module none of them finds raises
    /// "cannot open {name}: No such file or directory" followed by the places searched.
    /// </summary>
    public void DoFile(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var notFound = new StringBuilder();
        foreach (LuaSearcher searcher in _searchers)
        {
            LuaSearchResult found = searcher(name);
            if (found.Found)
            {
                DoBuffer(found.Bytes, found.ChunkName);
                return;
            }

            notFound.Append(found.NotFoundMessage);
        }

        throw new LuaException($"cannot open {name}: No such file or directory{notFound}", string.Empty);
    }

    /// <summary>
    /// Installs a <c>require</c> searcher after the preload searcher. With <paramref name="replaceFileSearchers"/>
    /// (the default) Lua's own disk and native-library searchers are removed, so no module is read from disk.
    /// </summary>
    /// <remarks>
    /// Found bytes are compiled with exactly their length under the given chunk name; a compile error becomes a Lua
    /// error of the <c>require</c> call. A not-found text is returned to <c>require</c>, which lists it.
    /// </remarks>
    public void AddSearcher(LuaSearcher searcher, bool replaceFileSearchers = true)
    {
        ArgumentNullException.ThrowIfNull(searcher);
        _searchers.Add(searcher);
        nint L = Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        if (lua_rawget(L, -2) != TTABLE)
        {
            lua_settop(L, top);
            throw new InvalidOperationException("the package library is not open");
        }

        PushString(L, "searchers");
        lua_rawget(L, -2);
        int searchers = lua_gettop(L);
        long n = (long)lua_rawlen(L, searchers);
        long ours = _searchers.Count - 1;
        if (replaceFileSearchers)
        {
            // Keep preload and the searchers installed before; drop Lua's disk and native-library searchers.
            for (long i = n; i >= 2 + ours; i--)
            {
                lua_pushnil(L);
                lua_rawseti(L, searchers, i);
            }

            n = Math.Min(n, 1 + ours);
        }

        // After preload and the searchers added before, ahead of any of Lua's own that were kept.
        long at = 2 + ours;
        for (long i = n; i >= at; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }

        PushFunction(L, new NativeCallback(this, "searcher", (env, S) => RunSearcher(env, S, searcher)), LuaPrelude.WrapTwo);
        lua_rawseti(L, searchers, at);
        lua_settop(L, top);
    }

    private static int RunSearcher(LuaEnv env, nint L, LuaSearcher searcher)
    {
        string name = ToStringValue(L, 1) ?? string.Empty;
        LuaSearchResult found = searcher(name);
        if (!found.Found)
        {
            PushString(L, found.NotFoundMessage);
            return 1;
        }

        if (!env.TryLoad(L, found.Bytes, found.ChunkName, out string? error))
        {
            throw new LuaRuntimeException(error);
        }

        PushString(L, found.ChunkName);
        return 2;
    }

    /// <summary>The global function at a dotted path such as "GameLoop.Update", or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string path, bool logMissing = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsDisposed)
        {
            return null;
        }

        nint L = Handle;
        int top = lua_gettop(L);
        LuaFunction? fn = PushPath(L, path) == TFUNCTION ? new LuaFunction(this, L, -1) : null;
        lua_settop(L, top);
        if (fn is null && logMissing)
        {
            EngineConsole.LogWarning($"[LuaEnv](GetFunction)Lua function {path} not exists");
        }

        return fn;
    }

    /// <summary>The global table at a dotted path, or null (logged) when there is none.</summary>
    public LuaTable? GetTable(string path, bool logMissing = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsDisposed)
        {
            return null;
        }

        nint L = Handle;
        int top = lua_gettop(L);
        LuaTable? table = PushPath(L, path) == TTABLE ? new LuaTable(this, L, -1) : null;
        lua_settop(L, top);
        if (table is null && logMissing)
        {
            EngineConsole.LogWarning($"[LuaEnv](GetTable)Lua table {path} not exists");
        }

        return table;
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        nint L = Handle;
        lua_createtable(L, 0, 0);
        var t = new LuaTable(this, L, -1);
        lua_settop(L, -2);
        return t;
    }

    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        nint L = Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        LuaMarshal<T>.Push(this, L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    public T GetGlobal<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        nint L = Handle;
        int top = lua_gettop(L);
        PushPath(L, path);
        try
        {
            return LuaMarshal<T>.Get(this, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"{path}: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Releases the references disposed since the last call. The host calls it once per frame.</summary>
    public void Collect()
    {
        if (IsDisposed)
        {
            return;
        }

        nint L = Handle;
        while (_pendingUnrefs.TryDequeue(out int reference))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }
    }

    /// <summary>Number of disposed references waiting for <see cref="Collect"/>.</summary>
    public int PendingReleases => _pendingUnrefs.Count;

    /// <summary>A full collection: every client object no script holds any more is released.</summary>
    public void FullGc()
    {
        if (!IsDisposed)
        {
            Collect();
            _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }
    }

    /// <summary>One incremental collection step (the per-frame clean-up); true when it finished a cycle.</summary>
    public bool Step(int kilobytes = 0)
    {
        return !IsDisposed && _lua.GarbageCollector(KeraLua.LuaGC.Step, kilobytes) != 0;
    }

    /// <summary>Memory in use by the state, in kilobytes.</summary>
    public int MemoryKilobytes => IsDisposed ? 0 : _lua.GarbageCollector(KeraLua.LuaGC.Count, 0);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        _pendingUnrefs.Clear();
        StopProfiler();
        _lua.Dispose();
        IsDisposed = true;
        foreach (int id in _callbackIds)
        {
            LuaCallbacks.Remove(id);
        }

        _callbackIds.Clear();
        _delegates.Clear();
        ClearObjects();
    }

    internal void QueueUnref(int reference)
    {
        if (!IsDisposed)
        {
            _pendingUnrefs.Enqueue(reference);
        }
    }

    /// <summary>Pushes the error handler and the function; returns the handler's index.</summary>
    internal int BeginCall(nint L, LuaFunction fn)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ObjectDisposedException.ThrowIf(!fn.IsAlive, fn);
        lua_checkstack(L, 8);
        int err = lua_gettop(L) + 1;
        lua_pushcclosure(L, &MessageHandler, 0);
        fn.Push(L);
        return err;
    }

    internal void EndCall(nint L, int nargs, int nresults, int err)
    {
        if (lua_pcallk(L, nargs, nresults, err, 0, 0) != LUA_OK)
        {
            ThrowCallError(L, err);
        }

        lua_settop(L, err - 1);
    }

    internal T EndCall<T>(nint L, int nargs, int err)
    {
        if (lua_pcallk(L, nargs, 1, err, 0, 0) != LUA_OK)
        {
            ThrowCallError(L, err);
        }

        try
        {
            return LuaMarshal<T>.Get(this, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"Lua result: {e.Message}");
        }
        finally
        {
            lua_settop(L, err - 1);
        }
    }

    internal object?[] EndCallAll(nint L, int nargs, int err)
    {
        if (lua_pcallk(L, nargs, LUA_MULTRET, err, 0, 0) != LUA_OK)
        {
            ThrowCallError(L, err);
        }

        int top = lua_gettop(L);
        var results = new object?[top - err];
        for (int i = 0; i < results.Length; i++)
        {
            results[i] = ToAny(L, err + 1 + i);
        }

        lua_settop(L, err - 1);
        return results;
    }

    private void ThrowCallError(nint L, int err)
    {
        string text = ToStringValue(L, -1) ?? "(no error message)";
        lua_settop(L, err - 1);
        int split = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        string message = split < 0 ? text : text[..split];
        string traceback = split < 0 ? string.Empty : text[(split + 1)..];
        Exception? inner = LastCallbackException;
        LastCallbackException = null;
        if (inner is not null && !message.Contains(LuaCallbacks.MessageOf(inner), StringComparison.Ordinal))
        {
            inner = null;
        }

        throw new LuaException(message, traceback, inner);
    }

    /// <summary>Pushes the handler and the compiled chunk; returns the handler's index.</summary>
    private int PushLoaded(nint L, ReadOnlySpan<byte> bytes, string chunkName)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        lua_checkstack(L, 8);
        int err = lua_gettop(L) + 1;
        lua_pushcclosure(L, &MessageHandler, 0);
        if (!TryLoad(L, bytes, chunkName, out string? error))
        {
            lua_settop(L, err - 1);
            throw new LuaException(error, string.Empty);
        }

        return err;
    }

    /// <summary>Compiles a text chunk onto the stack, or gives the compile error (nothing pushed).</summary>
    internal bool TryLoad(nint L, ReadOnlySpan<byte> bytes, string chunkName, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        byte dummy = 0;

        // Text chunks only: a malformed binary chunk can crash the virtual machine.
        ReadOnlySpan<byte> mode = "t\0"u8;
        int status;
        fixed (byte* p = bytes)
        fixed (byte* pn = name)
        fixed (byte* pm = mode)
        {
            status = luaL_loadbufferx(L, p == null ? &dummy : p, (nuint)bytes.Length, pn, pm);
        }

        if (status != LUA_OK)
        {
            error = ToStringValue(L, -1) ?? "(no error message)";
            lua_settop(L, -2);
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>Pushes the value at a dotted global path (raw lookups only); returns its type.</summary>
    private static int PushPath(nint L, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int start = 0;
        while (true)
        {
            if (lua_type(L, -1) != TTABLE)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return TNIL;
            }

            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0)
            {
                return lua_type(L, -1);
            }

            start = dot + 1;
        }
    }

    /// <summary>Turns the error value into "message\nstack traceback:...". Never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int MessageHandler(nint L)
    {
        int t = lua_type(L, 1);
        byte* msg;
        if (t == TSTRING || t == TNUMBER)
        {
            msg = lua_tolstring(L, 1, null);
        }
        else
        {
            PushString(L, $"(error object is a {TypeName(t)} value)");
            msg = lua_tolstring(L, -1, null);
        }

        luaL_traceback(L, L, msg, 1);
        return 1;
    }
}
