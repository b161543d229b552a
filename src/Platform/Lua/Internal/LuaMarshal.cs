using System.Runtime.CompilerServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Internal;

/// <summary>A wrong argument kind, turned into "bad argument #n to 'f' (x expected, got y)" by the caller.</summary>
internal sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string expected, string got)
        : base($"{expected} expected, got {got}")
    {
        Index = index;
    }

    public int Index { get; }
}

/// <summary>
/// Conversion between Lua values and C# values of type <typeparamref name="T"/>. The kind is decided once per type;
/// numbers, booleans and strings take branches the JIT folds away for value types, so reading or pushing a number
/// neither boxes nor allocates.
/// </summary>
internal static unsafe class LuaMarshal<T>
{
    private static readonly Type s_Type = typeof(T);
    private static readonly bool s_IsEnum = typeof(T).IsEnum;
    private static readonly bool s_IsDelegate = typeof(Delegate).IsAssignableFrom(typeof(T));
    private static readonly bool s_IsValueType = typeof(T).IsValueType;
    private static readonly string s_Expected = LuaTypeNames.Of(typeof(T));

    /// <summary>Whether the value at <paramref name="idx"/> converts to <typeparamref name="T"/>; see <see cref="Overload.Matches"/> for <paramref name="exact"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Check(LuaEnv env, nint L, int idx, bool exact = false)
    {
        int t = lua_type(L, idx);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
        {
            return t == TNUMBER;
        }

        if (typeof(T) == typeof(int) || typeof(T) == typeof(long)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte)
            || typeof(T) == typeof(sbyte) || typeof(T) == typeof(ulong))
        {
            return t == TNUMBER && (!exact || lua_isinteger(L, idx) != 0);
        }

        if (typeof(T) == typeof(bool))
        {
            return t == TBOOLEAN;
        }

        return CheckSlow(env, L, idx, t, exact);
    }

    private static bool CheckSlow(LuaEnv env, nint L, int idx, int t, bool exact)
    {
        if (exact && t == TNIL && s_Type != typeof(object))
        {
            // Nil fits every reference; an exact match needs a value of the parameter's own kind.
            return false;
        }

        if (s_Type == typeof(object))
        {
            return t != TNONE;
        }

        if (s_Type == typeof(string) || s_Type == typeof(byte[]))
        {
            return t == TSTRING || t == TNIL;
        }

        if (s_Type == typeof(LuaFunction))
        {
            return t == TFUNCTION || t == TNIL;
        }

        if (s_Type == typeof(LuaTable))
        {
            return t == TTABLE || t == TNIL;
        }

        if (s_IsEnum)
        {
            return (t == TNUMBER && (!exact || lua_isinteger(L, idx) != 0)) || (t == TUSERDATA && env.ToObject(L, idx) is T);
        }

        if (s_IsDelegate)
        {
            return t == TFUNCTION || t == TNIL || (t == TUSERDATA && env.ToObject(L, idx) is T);
        }

        if (t == TTABLE)
        {
            // Vectors, rotations and colours come as tables of fields; arrays and lists as tables of items.
            if (LuaValueShapes<T>.Shape is { } shape)
            {
                return exact ? LuaValues.CheckTableExact(env, shape, L, idx) : LuaValues.CheckTable(shape, L, idx);
            }

            return LuaSequences<T>.IsSequence;
        }

        if (t == TNIL)
        {
            return !s_IsValueType || Nullable.GetUnderlyingType(s_Type) is not null;
        }

        return t == TUSERDATA && env.ToObject(L, idx) is T;
    }

    /// <summary>
    /// An argument of a bound call: as <see cref="Get"/>, except that a table given to an <c>object</c> or table
    /// parameter is released when the call returns unless the callee keeps it (<see cref="LuaRef.Keep"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Arg(LuaEnv env, nint L, int idx)
    {
        if (!typeof(T).IsValueType && (s_Type == typeof(object) || s_Type == typeof(LuaTable)) && lua_type(L, idx) == TTABLE)
        {
            return (T)(object)env.CallTable(L, idx);
        }

        return Get(env, L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get(LuaEnv env, nint L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            double v = Number(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            float v = (float)Number(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            int v = (int)Integer(L, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            long v = Integer(L, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            uint v = (uint)Integer(L, idx);
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            short v = (short)Integer(L, idx);
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            ushort v = (ushort)Integer(L, idx);
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            byte v = (byte)Integer(L, idx);
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            sbyte v = (sbyte)Integer(L, idx);
            return Unsafe.As<sbyte, T>(ref v);
        }

        if (typeof(T) == typeof(ulong))
        {
            ulong v = (ulong)Integer(L, idx);
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            bool v = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        return GetSlow(env, L, idx);
    }

    private static T GetSlow(LuaEnv env, nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (s_Type == typeof(string))
        {
            if (t == TNIL)
            {
                return default!;
            }

            if (t != TSTRING && t != TNUMBER)
            {
                throw new LuaArgumentException(idx, "string", TypeName(t));
            }

            return (T)(object)env.ToCachedString(L, idx)!;
        }

        if (s_Type == typeof(byte[]))
        {
            if (t == TNIL)
            {
                return default!;
            }

            if (t != TSTRING && t != TNUMBER)
            {
                throw new LuaArgumentException(idx, "string", TypeName(t));
            }

            return (T)(object)ToSpan(L, idx).ToArray();
        }

        if (s_Type == typeof(object))
        {
            return (T)env.ToAny(L, idx)!;
        }

        if (s_Type == typeof(LuaFunction))
        {
            if (t == TNIL)
            {
                return default!;
            }

            if (t != TFUNCTION)
            {
                throw new LuaArgumentException(idx, "function", TypeName(t));
            }

            return (T)(object)new LuaFunction(env, L, idx);
        }

        if (s_Type == typeof(LuaTable))
        {
            if (t == TNIL)
            {
                return default!;
            }

            if (t != TTABLE)
            {
                throw new LuaArgumentException(idx, "table", TypeName(t));
            }

            return (T)(object)new LuaTable(env, L, idx);
        }

        if (s_IsEnum)
        {
            if (t == TNUMBER)
            {
                return (T)Enum.ToObject(s_Type, Integer(L, idx));
            }

            if (t == TUSERDATA && env.ToObject(L, idx) is T e)
            {
                return e;
            }

            throw new LuaArgumentException(idx, s_Expected, env.TypeNameAt(L, idx));
        }

        if (s_IsDelegate)
        {
            if (t == TNIL)
            {
                return default!;
            }

            if (t == TFUNCTION)
            {
                return (T)(object)env.GetDelegate(s_Type, L, idx);
            }
        }

        if (t == TTABLE)
        {
            if (LuaValueShapes<T>.Shape is { } shape)
            {
                return LuaValues.GetTable(shape, L, idx);
            }

            if (LuaSequences<T>.IsSequence)
            {
                return LuaSequences<T>.Read(env, L, idx);
            }
        }

        if (t == TNIL && (!s_IsValueType || Nullable.GetUnderlyingType(s_Type) is not null))
        {
            return default!;
        }

        if (t == TUSERDATA && (s_IsValueType ? env.ToObject(L, idx) : env.ToObjectOrCopy(L, idx)) is T value)
        {
            return value;
        }

        throw new LuaArgumentException(idx, s_Expected, env.TypeNameAt(L, idx));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnv env, nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            lua_pushinteger(L, (long)Unsafe.As<T, ulong>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(L, Unsafe.As<T, string>(ref value));
        }
        else if (typeof(T) == typeof(byte[]))
        {
            // An absent buffer reaches the scripts as an empty string, never as nil.
            PushBytes(L, Unsafe.As<T, byte[]>(ref value));
        }
        else if (LuaValueShapes<T>.Shape is { } shape)
        {
            LuaValues.PushTable(env, shape, L, value);
        }
        else if (s_IsEnum)
        {
            LuaEnums<T>.Push(env, L, value);
        }
        else if (s_IsValueType && env.IsRegisteredClass(s_Type))
        {
            env.PushStruct(L, value);
        }
        else
        {
            env.PushAny(L, value);
        }
    }

    private static double Number(nint L, int idx)
    {
        int isnum;
        double v = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0)
        {
            throw new LuaArgumentException(idx, "number", TypeName(lua_type(L, idx)));
        }

        return v;
    }

    private static long Integer(nint L, int idx)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }

        // A float argument to an integer parameter is truncated, the way the scripts were written against.
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0)
        {
            throw new LuaArgumentException(idx, "number", TypeName(lua_type(L, idx)));
        }

        return (long)d;
    }
}

/// <summary>
/// Enumeration values pushed without boxing each time: a registered enumeration's value as its object (one box per
/// value, made once), any other as its integer.
/// </summary>
internal static class LuaEnums<T>
{
    private static readonly bool s_Signed = typeof(T).IsEnum && Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
    private static readonly Dictionary<long, object> s_Boxes = new();
    private static readonly object s_Gate = new();

    public static void Push(LuaEnv env, nint L, T value)
    {
        if (!env.IsRegisteredClass(typeof(T)))
        {
            lua_pushinteger(L, ToInt64(value));
            return;
        }

        long key = ToInt64(value);
        object? box;
        lock (s_Gate)
        {
            if (!s_Boxes.TryGetValue(key, out box))
            {
                box = value!;
                s_Boxes[key] = box;
            }
        }

        env.PushObject(L, box);
    }

    private static long ToInt64(T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                return s_Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value);
            case 2:
                return s_Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value);
            case 4:
                return s_Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value);
            default:
                return Unsafe.As<T, long>(ref value);
        }
    }
}

/// <summary>Type names as error texts and delegate messages show them.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long))
        {
            return "number";
        }

        if (t == typeof(string))
        {
            return "string";
        }

        if (t == typeof(bool))
        {
            return "boolean";
        }

        return Full(t);
    }

    /// <summary>Full name with generic arguments spelled out: "System.Action&lt;System.Int32&gt;".</summary>
    public static string Full(Type t)
    {
        if (!t.IsGenericType)
        {
            return (t.FullName ?? t.Name).Replace('+', '.');
        }

        string name = (t.GetGenericTypeDefinition().FullName ?? t.Name).Replace('+', '.');
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick];
        }

        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(Full)) + ">";
    }
}
