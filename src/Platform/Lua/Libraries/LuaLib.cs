using System.Globalization;
using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>Helpers the native-style libraries share: tables of functions, argument checks, left-out entries.</summary>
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

    /// <summary>Adds functions that raise "{lib}.{name} is not supported" to the table on top.</summary>
    public static void LeftOut(LuaEnv env, nint L, string libName, params string[] names)
    {
        foreach (string name in names)
        {
            string full = libName + "." + name;
            env.SetLibraryFunction(L, -1, name, (_, _) => throw new LuaRuntimeException(full + " is not supported"));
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

    public static LuaRuntimeException ArgError(int arg, string fname, string message) => new($"bad argument #{arg} to '{fname}' ({message})");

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
