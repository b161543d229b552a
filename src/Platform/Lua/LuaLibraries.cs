using Platform.Lua.Libraries;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Opens the script libraries written against the Lua C API: "pb" (with "pb.io", "pb.conv", "pb.buffer",
/// "pb.slice"), "struct", "lpeg" with "re", "cjson" and "cjson.safe"; on request "socket.core" and "mime.core".
/// </summary>
/// <remarks>
/// Each opener leaves the stack as it found it. "pb", "struct" and "lpeg" become globals and entries of
/// package.loaded; "cjson" and "cjson.safe" are entries of package.loaded only (scripts get them with require).
/// </remarks>
public static class LuaLibraries
{
    public static void OpenAll(LuaEnv env)
    {
        OpenPb(env);
        OpenStruct(env);
        OpenLpeg(env);
        OpenCJson(env);
    }

    /// <summary>The global "pb" with its sub-libraries as fields "io", "conv", "buffer" and "slice".</summary>
    public static void OpenPb(LuaEnv env) => Open(env, "pb", global: true, (e, L) => LuaPb.Push(e, L));

    public static void OpenStruct(LuaEnv env) => Open(env, "struct", global: true, LuaStruct.Push);

    /// <summary>The global "lpeg", and "re" in package.preload (loaded over it by <c>require "re"</c>).</summary>
    public static void OpenLpeg(LuaEnv env) => Open(env, "lpeg", global: true, (e, L) =>
    {
        LuaLpeg.Push(e, L);
        LuaRe.Register(L, -1);
    });

    /// <summary>"cjson" and "cjson.safe" in package.loaded.</summary>
    public static void OpenCJson(LuaEnv env)
    {
        Open(env, "cjson", global: false, (e, L) => LuaCJson.Push(e, L, safe: false));
        Open(env, "cjson.safe", global: false, (e, L) => LuaCJson.Push(e, L, safe: true));
    }

    /// <summary>
    /// "socket.core" and "mime.core" in package.preload: the socket core over the machine's sockets and the MIME
    /// filters, each made when a script first requires it.
    /// </summary>
    public static void OpenSocket(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        ObjectDisposedException.ThrowIf(env.IsDisposed, env);
        nint L = env.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (GetField(L, -1, "package") == TTABLE && GetField(L, -1, "preload") == TTABLE)
        {
            env.SetLibraryFunction(L, -1, "socket.core", (e, S) =>
            {
                LuaSocket.Push(e, S);
                return 1;
            });
            env.SetLibraryFunction(L, -1, "mime.core", (e, S) =>
            {
                LuaMime.Push(e, S);
                return 1;
            });
        }

        lua_settop(L, top);
    }

    /// <summary>"profiler" in package.loaded: <c>start</c> and <c>stop</c> of the state's sampling profiler (<see cref="LuaEnv.ProfilerSamples"/>).</summary>
    public static void OpenProfiler(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        ObjectDisposedException.ThrowIf(env.IsDisposed, env);
        env.OpenProfilerModule();
    }

    private static void Open(LuaEnv env, string name, bool global, Action<LuaEnv, nint> push)
    {
        ArgumentNullException.ThrowIfNull(env);
        ObjectDisposedException.ThrowIf(env.IsDisposed, env);
        nint L = env.Handle;
        int top = lua_gettop(L);
        push(env, L);
        LuaLib.SetLoaded(L, name);
        if (global)
        {
            LuaLib.SetGlobal(L, name);
        }

        lua_settop(L, top);
    }
}
