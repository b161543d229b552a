using System.Globalization;
using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>Helpers the native-style libraries share: tables of functions and argument checks.</summary>
internal static unsafe class LuaLib
{
    /// <summary>Pushes a new table holding <paramref name="functions"/>.</summary>
    public static void NewLib(LuaEnv env, nint L, params (string Name, LuaNativeFunction Fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length);
        foreach ((string name, LuaNativeFunction fn) in functions)
        {
            env.SetLibraryFunction(L, -1, name, fn);
        }
    }

    /// <summary>package.loaded[name] = the value on top (left on the stack).</summary>
    public static void SetLoaded(nint L, string name)
    {
        int value = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        lua_rawget(L, -2);
        if (lua_type(L, -1) == TTABLE)
        {
            PushString(L, "loaded");
            lua_rawget(L, -2);
            if (lua_type(L, -1) == TTABLE)
            {
                PushString(L, name);
                lua_pushvalue(L, value);
                lua_rawset(L, -3);
            }
        }

        lua_settop(L, value);
    }

    /// <summary>_G[name] = the value on top (left on the stack).</summary>
    public static void SetGlobal(nint L, string name)
    {
        int value = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_pushvalue(L, value);
        lua_rawset(L, -3);
        lua_settop(L, value);
    }

    public static LuaRuntimeException ArgError(int arg, string fname, string message) => new LuaArgException(arg, fname, message);

    public static LuaRuntimeException TypeError(nint L, int arg, string fname, string expected)
    {
        string got = lua_type(L, arg) == TNONE ? "no value" : TypeName(lua_type(L, arg));
        return ArgError(arg, fname, $"{expected} expected, got {got}");
    }

    public static ReadOnlySpan<byte> CheckBytes(nint L, int arg, string fname)
    {
        int t = lua_type(L, arg);
        if (t != TSTRING && t != TNUMBER)
        {
            throw TypeError(L, arg, fname, "string");
        }

        return ToSpan(L, arg);
    }

    public static string CheckString(nint L, int arg, string fname)
    {
        int t = lua_type(L, arg);
        if (t != TSTRING && t != TNUMBER)
        {
            throw TypeError(L, arg, fname, "string");
        }

        return ToStringValue(L, arg)!;
    }

    public static double CheckNumber(nint L, int arg, string fname)
    {
        int isnum;
        double d = lua_tonumberx(L, arg, &isnum);
        if (isnum == 0)
        {
            throw TypeError(L, arg, fname, "number");
        }

        return d;
    }

    public static long CheckInteger(nint L, int arg, string fname)
    {
        int isnum;
        long v = lua_tointegerx(L, arg, &isnum);
        if (isnum == 0)
        {
            if (lua_type(L, arg) == TNUMBER)
            {
                throw ArgError(arg, fname, "number has no integer representation");
            }

            throw TypeError(L, arg, fname, "number");
        }

        return v;
    }

    public static long OptInteger(nint L, int arg, string fname, long def) =>
        lua_type(L, arg) <= TNIL ? def : CheckInteger(L, arg, fname);

    public static void CheckTable(nint L, int arg, string fname)
    {
        if (lua_type(L, arg) != TTABLE)
        {
            throw TypeError(L, arg, fname, "table");
        }
    }

    /// <summary>C's "%.14g" (or another precision) with the invariant culture.</summary>
    public static string FormatG(double d, int precision)
    {
        if (double.IsNaN(d))
        {
            return double.IsNegative(d) ? "-nan" : "nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        if (d == 0)
        {
            return double.IsNegative(d) ? "-0" : "0";
        }

        string e = d.ToString("E" + (precision - 1).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E', StringComparison.Ordinal);
        int exp = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exp < -4 || exp >= precision)
        {
            string mantissa = TrimZeros(e[..ePos]);
            return mantissa + "e" + (exp < 0 ? "-" : "+") + Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }

        return TrimZeros(d.ToString("F" + (precision - 1 - exp).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    private static string TrimZeros(string s)
    {
        if (!s.Contains('.', StringComparison.Ordinal))
        {
            return s;
        }

        s = s.TrimEnd('0');
        return s.EndsWith('.') ? s[..^1] : s;
    }
}

/// <summary>
/// A bad argument. Functions registered through <see cref="ScriptFunctions"/> name the function the way the caller
/// called it (a local, a field, a method or a metamethod), as the C libraries' argument errors do.
/// </summary>
internal sealed class LuaArgException : LuaRuntimeException
{
    public LuaArgException(int arg, string fname, string extra)
        : base($"bad argument #{arg} to '{fname}' ({extra})")
    {
        Arg = arg;
        Extra = extra;
    }

    public int Arg { get; }

    public string Extra { get; }
}

/// <summary>Raised to hand a Lua error value (of any type) back to the script unchanged; the value is at <see cref="Slot"/>.</summary>
internal sealed class LuaErrorValueException : Exception
{
    public LuaErrorValueException(int slot)
        : base("script error value")
    {
        Slot = slot;
    }

    public int Slot { get; }
}

/// <summary>
/// Registers C# functions of a script library so that they raise like C library functions: their own errors carry
/// the calling script's line, argument errors name the function as it was called (a local, a field, a method, or
/// failing that its library entry), and error values from script callbacks come back unchanged.
/// </summary>
internal sealed unsafe class ScriptFunctions
{
    // Called from C# inside the failing function, which is level 2.
    private const string Source = """
local getinfo, loaded, pairs, type, format = ...
return function(arg, extra)
  local ar = getinfo and getinfo(2, 'nf')
  local name = ar and ar.name
  if ar and ar.namewhat == 'method' then
    arg = arg - 1
    if arg == 0 then return format("calling '%s' on bad self (%s)", name, extra) end
  end
  if name == nil and ar and type(loaded) == 'table' then
    for lib, t in pairs(loaded) do
      if type(t) == 'table' then
        for k, v in pairs(t) do
          if v == ar.func and type(k) == 'string' then name = lib == '_G' and k or lib .. '.' .. k break end
        end
      end
      if name then break end
    end
  end
  return format("bad argument #%d to '%s' (%s)", arg, name or '?', extra)
end
""";

    private readonly LuaEnv _env;
    private readonly int _argmsg;   // registry reference, alive as long as the state

    public ScriptFunctions(LuaEnv env, nint L)
    {
        _env = env;
        int top = lua_gettop(L);
        byte[] code = System.Text.Encoding.UTF8.GetBytes(Source);
        fixed (byte* p = code)
        fixed (byte* name = "=library"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, name, null) != LUA_OK)
            {
                throw new InvalidOperationException(ToDisplayString(L, -1));
            }
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int g = lua_gettop(L);
        GetField(L, g, "debug");
        if (lua_type(L, -1) == TTABLE)
        {
            GetField(L, -1, "getinfo");
            lua_remove(L, -2);
        }
        else
        {
            lua_settop(L, -2);
            lua_pushnil(L);
        }

        lua_pushvalue(L, LUA_REGISTRYINDEX);
        GetField(L, -1, "_LOADED");
        lua_remove(L, -2);
        GetField(L, g, "pairs");
        GetField(L, g, "type");
        GetField(L, g, "string");
        GetField(L, -1, "format");
        lua_remove(L, -2);
        lua_remove(L, g);
        if (lua_pcallk(L, 5, 1, 0, 0, 0) != LUA_OK)
        {
            throw new InvalidOperationException(ToDisplayString(L, -1));
        }

        _argmsg = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>Pushes the function for <paramref name="fn"/>.</summary>
    public void Push(nint L, string name, LuaNativeFunction fn) =>
        _env.PushFunction(L, new NativeCallback(_env, name, (e, S) => Invoke(e, S, fn)), LuaPrelude.WrapAny);

    /// <summary>Registers <paramref name="fn"/> as field <paramref name="name"/> of the table at <paramref name="table"/>.</summary>
    public void Set(nint L, int table, string name, LuaNativeFunction fn)
    {
        table = lua_absindex(L, table);
        Push(L, name, fn);
        SetField(L, table, name);
    }

    /// <summary>Pushes a new table holding <paramref name="functions"/>.</summary>
    public void NewLib(nint L, params (string Name, LuaNativeFunction Fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length);
        foreach ((string name, LuaNativeFunction fn) in functions)
        {
            Set(L, -1, name, fn);
        }
    }

    private int Invoke(LuaEnv env, nint L, LuaNativeFunction fn)
    {
        try
        {
            return fn(env, L);
        }
        catch (LuaErrorValueException e)
        {
            env.RaiseValueOnReturn(L, e.Slot);
            return 0;
        }
        catch (LuaBareErrorException e)
        {
            env.RaiseOnReturn(L, e.Message, withPosition: false);
            return 0;
        }
        catch (LuaArgException e)
        {
            throw new LuaRuntimeException(ArgMessage(L, e.Arg, e.Extra));
        }
    }

    /// <summary>"bad argument #n to 'name' (extra)" with the name the running function was called by.</summary>
    public string ArgMessage(nint L, int arg, string extra)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _argmsg);
        lua_pushinteger(L, arg);
        PushString(L, extra);
        string message = lua_pcallk(L, 2, 1, 0, 0, 0) == LUA_OK ? ToDisplayString(L, -1) : $"bad argument #{arg} ({extra})";
        lua_settop(L, top);
        return message;
    }
}

/// <summary>An error a library function raises without the calling script's position (as lua_error does in C).</summary>
internal sealed class LuaBareErrorException : LuaRuntimeException
{
    public LuaBareErrorException(string message)
        : base(message)
    {
    }
}
