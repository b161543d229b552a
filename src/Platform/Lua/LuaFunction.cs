using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// A reference to a Lua function, callable from C#. Every call is protected: a Lua error comes back as a
/// <see cref="LuaException"/> with the Lua message and traceback.
/// </summary>
/// <remarks>
/// The overloads for up to two numbers and the typed ones for value types allocate nothing. A call without result
/// after the state was disposed does nothing: a component's callback on the way out of the application has no script
/// left to run (a call that must return a value still throws). Main thread only.
/// </remarks>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, nint L, int index)
        : base(env, L, index)
    {
    }

    public void Call()
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        Env.EndCall(L, 0, 0, err);
    }

    public void Call(double a)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        lua_pushnumber(L, a);
        Env.EndCall(L, 1, 0, err);
    }

    public void Call(double a, double b)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        Env.EndCall(L, 2, 0, err);
    }

    public void Call<T1>(T1 a)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        Env.EndCall(L, 1, 0, err);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        Env.EndCall(L, 2, 0, err);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        LuaMarshal<T3>.Push(Env, L, c);
        Env.EndCall(L, 3, 0, err);
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        LuaMarshal<T3>.Push(Env, L, c);
        LuaMarshal<T4>.Push(Env, L, d);
        Env.EndCall(L, 4, 0, err);
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a, T2 b, T3 c, T4 d, T5 e)
    {
        if (Env.IsDisposed)
        {
            return;
        }

        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        LuaMarshal<T3>.Push(Env, L, c);
        LuaMarshal<T4>.Push(Env, L, d);
        LuaMarshal<T5>.Push(Env, L, e);
        Env.EndCall(L, 5, 0, err);
    }

    public TR Invoke<TR>()
    {
        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        return Env.EndCall<TR>(L, 0, err);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        return Env.EndCall<TR>(L, 1, err);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        return Env.EndCall<TR>(L, 2, err);
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        LuaMarshal<T1>.Push(Env, L, a);
        LuaMarshal<T2>.Push(Env, L, b);
        LuaMarshal<T3>.Push(Env, L, c);
        return Env.EndCall<TR>(L, 3, err);
    }

    /// <summary>Calls with any arguments and returns every result (allocates; for tools and tests).</summary>
    public object?[] CallAll(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        nint L = Env.Handle;
        int err = Env.BeginCall(L, this);
        lua_checkstack(L, args.Length + 1);
        try
        {
            foreach (object? a in args)
            {
                Env.PushAny(L, a);
            }
        }
        catch
        {
            lua_settop(L, err - 1);
            throw;
        }

        return Env.EndCallAll(L, args.Length, err);
    }
}
