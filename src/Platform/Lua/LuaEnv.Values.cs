using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>Reads a value of a by-value type from its number fields.</summary>
public delegate T LuaValueFromFloats<T>(ReadOnlySpan<float> fields);

/// <summary>Writes a value of a by-value type into its number fields.</summary>
public delegate void LuaValueToFloats<T>(in T value, Span<float> fields);

public sealed unsafe partial class LuaEnv
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<LuaEnv, nint, object>> s_BoxedValuePushers = new();
    private readonly Dictionary<Type, int> _valueMeta = new();

    /// <summary>
    /// Makes <typeparamref name="T"/> cross by value: pushed as a fresh table of its number <paramref name="fields"/>
    /// (a copy the script may change), read back from any table whose first field is a number (missing fields are
    /// 0). Register the class first (its <c>New</c> and statics are reached through the values' metatable);
    /// values compare equal field by field and print as their fields.
    /// </summary>
    /// <remarks>The field names hold for the whole process; every state registers its own metatable.</remarks>
    public void RegisterValueType<T>(string[] fields, LuaValueFromFloats<T> from, LuaValueToFloats<T> to)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (fields.Length is < 1 or > LuaValues.MaxFields)
        {
            throw new ArgumentException($"a by-value type has 1 to {LuaValues.MaxFields} fields", nameof(fields));
        }

        var shape = new LuaValueShape<T>((string[])fields.Clone(), from, to);
        LuaValueShapes<T>.Shape = shape;
        s_BoxedValuePushers[typeof(T)] = (env, state, boxed) => LuaValues.PushTable(env, shape, state, (T)boxed);
        string same = string.Join(" and ", fields.Select(f => $"a.{f} == b.{f}"));
        string shown = string.Join(", ", fields.Select(f => $"v.{f}"));
        string format = "(" + string.Join(", ", fields.Select(_ => "%.2f")) + ")";
        using LuaFunction eq = DoString<LuaFunction>($"return function(a, b) return {same} end", "@" + typeof(T).Name + ".__eq");
        using LuaFunction str = DoString<LuaFunction>($"return function(v) return string.format('{format}', {shown}) end", "@" + typeof(T).Name + ".__tostring");

        nint L = Handle;
        lua_checkstack(L, 4);
        lua_createtable(L, 0, 4);
        if (TryGetClass(typeof(T), out ClassInfo? info))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
            SetField(L, -2, "__index");
        }

        eq.Push(L);
        SetField(L, -2, "__eq");
        str.Push(L);
        SetField(L, -2, "__tostring");
        PushString(L, typeof(T).FullName ?? typeof(T).Name);
        SetField(L, -2, "__name");
        if (_valueMeta.Remove(typeof(T), out int old))
        {
            luaL_unref(L, LUA_REGISTRYINDEX, old);
        }

        _valueMeta[typeof(T)] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The registry reference of a by-value type's metatable in this state, or 0.</summary>
    internal int ValueMetaRef(Type type) => _valueMeta.TryGetValue(type, out int r) ? r : 0;
}
