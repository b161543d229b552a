using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// A C#-held reference to a Lua value, kept in the Lua registry so the value lives while C# holds it.
/// </summary>
/// <remarks>
/// <see cref="Dispose"/> (or the finalizer, from any thread) only queues the reference; the owner releases queued
/// references in <see cref="LuaEnv.Collect"/>, which the host calls once per frame, so no Lua call ever happens on
/// the finalizer thread. Use on the main thread only, except Dispose.
/// </remarks>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaEnv env, nint L, int index)
    {
        Env = env;
        lua_pushvalue(L, index);
        _reference = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    ~LuaRef()
    {
        Release();
    }

    public LuaEnv Env { get; }

    /// <summary>False once disposed or once the state was closed.</summary>
    public bool IsAlive => _reference > 0 && !Env.IsDisposed;

    internal int Reference => _reference;

    /// <summary>
    /// True while this reference belongs to the bound call it was passed to: a table handed to an <c>object</c> or
    /// table parameter is released when that call returns, unless the callee marks it with <see cref="Keep"/>.
    /// </summary>
    internal bool IsCallScoped { get; set; }

    /// <summary>
    /// Keeps a table that a script passed to a bound call beyond the call's return: the callee stores it (a load's
    /// parameter handed back later), so it lives as long as the holder keeps it. Any other value passes unchanged.
    /// </summary>
    public static T Keep<T>(T value)
    {
        if (value is LuaRef r)
        {
            r.IsCallScoped = false;
        }

        return value;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value; throws when the reference was disposed.</summary>
    internal void Push(nint L)
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
    }

    /// <summary>True when both refer to the same Lua value.</summary>
    public bool RefersToSame(LuaRef other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!IsAlive || !other.IsAlive || other.Env != Env)
        {
            return false;
        }

        nint L = Env.Handle;
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    /// <summary>Frees the registry slot at once; main thread only, with <paramref name="L"/> a thread of the state.</summary>
    internal void ReleaseNow(nint L)
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0 && !Env.IsDisposed)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }

#pragma warning disable CA1816 // A released reference has nothing left for its finalizer to do.
        GC.SuppressFinalize(this);
#pragma warning restore CA1816
    }

    private void Release()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference > 0)
        {
            Env.QueueUnref(reference);
        }
    }
}
