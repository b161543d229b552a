using System.Reflection;
using Platform.Lua;
using System.Runtime.CompilerServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Internal;

/// <summary>
/// How a by-value type (a vector, a rotation, a colour) crosses into Lua: as a table of number fields that is a
/// copy, which the scripts may read, write and build themselves.
/// </summary>
internal sealed class LuaValueShape<T>
{
    public LuaValueShape(string[] fields, LuaValueFromFloats<T> from, LuaValueToFloats<T> to)
    {
        Fields = fields;
        From = from;
        To = to;
    }

    public string[] Fields { get; }

    public LuaValueFromFloats<T> From { get; }

    public LuaValueToFloats<T> To { get; }
}

/// <summary>The by-value shape of <typeparamref name="T"/>, when one was registered (process-wide).</summary>
internal static class LuaValueShapes<T>
{
    public static LuaValueShape<T>? Shape;
}

/// <summary>Tables to by-value types and back; arrays and lists from tables; several results from tuples.</summary>
internal static unsafe class LuaValues
{
    public const int MaxFields = 4;

    /// <summary>A table reads as a <typeparamref name="T"/> when one of its fields is a number.</summary>
    public static bool CheckTable<T>(LuaValueShape<T> shape, nint L, int idx)
    {
        if (lua_type(L, idx) != TTABLE)
        {
            return false;
        }

        idx = lua_absindex(L, idx);
        foreach (string field in shape.Fields)
        {
            bool number = GetField(L, idx, field) == TNUMBER;
            lua_settop(L, -2);
            if (number)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A table is exactly a <typeparamref name="T"/> when it carries the type's value metatable, or, built by a
    /// script without one, when it holds the type's number fields and nothing else: {x, y, z} is a 3-vector, not a
    /// 2-vector with a field to spare, and a quaternion is told from a 4-vector by its metatable.
    /// </summary>
    public static bool CheckTableExact<T>(LuaEnv env, LuaValueShape<T> shape, nint L, int idx)
    {
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 3);
        if (lua_getmetatable(L, idx) != 0)
        {
            int meta = env.ValueMetaRef(typeof(T));
            bool same = meta != 0 && lua_rawgeti(L, LUA_REGISTRYINDEX, meta) == TTABLE && lua_rawequal(L, -1, -2) != 0;
            lua_settop(L, meta != 0 ? -3 : -2);
            return same;
        }

        foreach (string field in shape.Fields)
        {
            bool number = GetField(L, idx, field) == TNUMBER;
            lua_settop(L, -2);
            if (!number)
            {
                return false;
            }
        }

        int keys = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            lua_settop(L, -2);
            if (++keys > shape.Fields.Length)
            {
                lua_settop(L, -2);
                return false;
            }
        }

        return keys == shape.Fields.Length;
    }

    public static T GetTable<T>(LuaValueShape<T> shape, nint L, int idx)
    {
        Span<float> v = stackalloc float[MaxFields];
        string[] fields = shape.Fields;
        idx = lua_absindex(L, idx);
        bool any = false;
        for (int i = 0; i < fields.Length; i++)
        {
            // A missing field reads as 0, as a partly filled table in a script means; a table with none is no value.
            any |= GetField(L, idx, fields[i]) == TNUMBER;
            v[i] = (float)lua_tonumberx(L, -1, null);
            lua_settop(L, -2);
        }

        if (!any)
        {
            throw new LuaArgumentException(idx, typeof(T).FullName ?? typeof(T).Name, "table without " + string.Join(", ", fields));
        }

        return shape.From(v[..fields.Length]);
    }

    public static void PushTable<T>(LuaEnv env, LuaValueShape<T> shape, nint L, in T value)
    {
        Span<float> v = stackalloc float[MaxFields];
        string[] fields = shape.Fields;
        shape.To(value, v[..fields.Length]);
        lua_checkstack(L, 3);
        lua_createtable(L, 0, fields.Length);
        for (int i = 0; i < fields.Length; i++)
        {
            lua_pushnumber(L, v[i]);
            SetField(L, -2, fields[i]);
        }

        int meta = env.ValueMetaRef(typeof(T));
        if (meta != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
            lua_setmetatable(L, -2);
        }
    }
}

/// <summary>Arrays and lists read from Lua tables (the items 1..n), element by element with the element's own conversion.</summary>
internal static class LuaSequences<T>
{
    private static readonly Func<LuaEnv, nint, int, T>? s_Read = Make();

    public static bool IsSequence => s_Read is not null;

    public static T Read(LuaEnv env, nint L, int idx) => s_Read!(env, L, idx);

    private static Func<LuaEnv, nint, int, T>? Make()
    {
        Type t = typeof(T);
        Type? element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (element is null || element == typeof(byte))
        {
            return null;
        }

        string name = t.IsArray ? nameof(LuaSequenceReader.ReadArray) : nameof(LuaSequenceReader.ReadList);
        MethodInfo m = typeof(LuaSequenceReader).GetMethod(name, BindingFlags.Static | BindingFlags.Public)!.MakeGenericMethod(element);
        return (Func<LuaEnv, nint, int, T>)Delegate.CreateDelegate(typeof(Func<LuaEnv, nint, int, T>), m);
    }
}

internal static unsafe class LuaSequenceReader
{
    public static TE[] ReadArray<TE>(LuaEnv env, nint L, int idx)
    {
        int abs = lua_absindex(L, idx);
        int n = (int)lua_rawlen(L, abs);
        var items = new TE[n];
        for (int i = 0; i < n; i++)
        {
            lua_checkstack(L, 2);
            lua_rawgeti(L, abs, i + 1);
            items[i] = LuaMarshal<TE>.Get(env, L, -1);
            lua_settop(L, -2);
        }

        return items;
    }

    public static List<TE> ReadList<TE>(LuaEnv env, nint L, int idx) => new(ReadArray<TE>(env, L, idx));
}

/// <summary>Several results: a value tuple returned by a bound member reaches the scripts as its items, in order.</summary>
internal static class LuaResults<T>
{
    private static readonly Func<LuaEnv, nint, T, int>? s_Push = Make();

    public static bool IsTuple => s_Push is not null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Push(LuaEnv env, nint L, T value)
    {
        if (s_Push is null)
        {
            LuaMarshal<T>.Push(env, L, value);
            return 1;
        }

        return s_Push(env, L, value);
    }

    private static Func<LuaEnv, nint, T, int>? Make()
    {
        Type t = typeof(T);
        if (!t.IsValueType || !t.IsGenericType || !(t.FullName ?? string.Empty).StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            return null;
        }

        Type[] items = t.GetGenericArguments();
        if (items.Length is < 2 or > 4)
        {
            return null;
        }

        MethodInfo m = typeof(LuaTuplePusher).GetMethod("Push" + items.Length, BindingFlags.Static | BindingFlags.Public)!.MakeGenericMethod(items);
        return (Func<LuaEnv, nint, T, int>)Delegate.CreateDelegate(typeof(Func<LuaEnv, nint, T, int>), m);
    }
}

internal static class LuaTuplePusher
{
    public static int Push2<T1, T2>(LuaEnv env, nint L, (T1, T2) v)
    {
        LuaNative.lua_checkstack(L, 2);
        LuaMarshal<T1>.Push(env, L, v.Item1);
        LuaMarshal<T2>.Push(env, L, v.Item2);
        return 2;
    }

    public static int Push3<T1, T2, T3>(LuaEnv env, nint L, (T1, T2, T3) v)
    {
        LuaNative.lua_checkstack(L, 3);
        LuaMarshal<T1>.Push(env, L, v.Item1);
        LuaMarshal<T2>.Push(env, L, v.Item2);
        LuaMarshal<T3>.Push(env, L, v.Item3);
        return 3;
    }

    public static int Push4<T1, T2, T3, T4>(LuaEnv env, nint L, (T1, T2, T3, T4) v)
    {
        LuaNative.lua_checkstack(L, 4);
        LuaMarshal<T1>.Push(env, L, v.Item1);
        LuaMarshal<T2>.Push(env, L, v.Item2);
        LuaMarshal<T3>.Push(env, L, v.Item3);
        LuaMarshal<T4>.Push(env, L, v.Item4);
        return 4;
    }
}
