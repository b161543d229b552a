using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>A reference to a Lua table. Reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, nint L, int index)
        : base(env, L, index)
    {
    }

    public T Get<T>(string key)
    {
        nint L = Env.Handle;
        int top = lua_gettop(L);
        Push(L);
        PushString(L, key);
        lua_rawget(L, -2);
        try
        {
            return LuaMarshal<T>.Get(Env, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"field '{key}': {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public T Get<T>(long index)
    {
        nint L = Env.Handle;
        int top = lua_gettop(L);
        Push(L);
        lua_rawgeti(L, -1, index);
        try
        {
            return LuaMarshal<T>.Get(Env, L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"index {index}: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(string key, T value)
    {
        nint L = Env.Handle;
        int top = lua_gettop(L);
        Push(L);
        PushString(L, key);
        LuaMarshal<T>.Push(Env, L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    public void Set<T>(long index, T value)
    {
        nint L = Env.Handle;
        int top = lua_gettop(L);
        Push(L);
        LuaMarshal<T>.Push(Env, L, value);
        lua_rawseti(L, -2, index);
        lua_settop(L, top);
    }

    /// <summary>The raw length (border) of the table.</summary>
    public int Length
    {
        get
        {
            nint L = Env.Handle;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }
}
