using System.Diagnostics;
using System.Runtime.CompilerServices;
using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaEnv
{
    // A client object travels as an 8-byte userdata: a mark that tells our handles from other userdata, and the slot
    // of the object in _objects. The slot keeps the object alive until the userdata's __gc frees it.
    private const int HandleMark = 0x5A4E4F42;

    // The mark of a userdata whose object is a box this state made for a bound struct; the box goes back to its
    // type's pool when the userdata is collected, so pushing such structs allocates nothing once the pool is warm.
    private const int PooledBoxMark = 0x5A4E4F43;
    private const int MaxPooledBoxes = 1024;
    private readonly Dictionary<Type, Stack<object>> _freeBoxes = new();

    private object?[] _objects = new object?[256];
    private readonly Stack<int> _freeSlots = new();
    private int _slotCount = 1;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, ClassInfo> _classes = new();
    private readonly ConditionalWeakTable<object, Dictionary<string, LuaEvent>> _events = new();
    private const int MaxCachedStringLength = 40;
    private const int StringCacheSize = 256;
    private readonly string?[] _stringCache = new string?[StringCacheSize];
    private int _cacheRef;
    private ClassInfo _objectClass = null!;
    private int _gcId;
    private int _eqId;
    private int _toStringId;

    // Tables passed to bound calls as object or table arguments, released when their call returns (see LuaRef.Keep).
    private readonly List<LuaRef> _callTables = new();

    /// <summary>Number of client objects Lua currently holds.</summary>
    public int HeldObjectCount => _slotCount - 1 - _freeSlots.Count;

    private void InitObjects()
    {
        nint L = Handle;

        // slot -> userdata with weak values, so one object maps to one userdata while the userdata lives.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        _gcId = AddCallback(new NativeCallback(this, "__gc", static (env, S) => env.OnGc(S)) { Errors = LuaErrors.Drop });
        _eqId = AddCallback(new NativeCallback(this, "__eq", static (env, S) => env.OnEq(S)) { Errors = LuaErrors.Drop });
        _toStringId = AddCallback(new NativeCallback(this, "__tostring", static (env, S) => env.OnToString(S)) { Errors = LuaErrors.Drop });

        _objectClass = new LuaClassBuilder<object>(this, null, "System.Object", registerType: false).BuildInfo();
        new LuaClassBuilder<LuaEvent>(this, null, "LuaEvent")
            .Method("Add", (LuaEvent e, LuaFunction f) => e.Add(f))
            .Method("Remove", (LuaEvent e, LuaFunction f) => e.Remove(f))
            .Property("Count", e => e.Count)
            .Meta("__add", (LuaEvent e, LuaFunction f) => e.Add(f))
            .Meta("__sub", (LuaEvent e, LuaFunction f) => e.Remove(f))
            .Build();
    }

    private void ClearObjects()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _freeSlots.Clear();
        _freeBoxes.Clear();
        _slotCount = 1;
    }

    /// <summary>Pushes any C# value the way the binding layer converts it.</summary>
    internal void PushAny(nint L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case LuaRef r:
                r.Push(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case Enum e when !_classes.ContainsKey(e.GetType()):
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case uint or short or ushort or byte or sbyte:
                lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                lua_pushinteger(L, (long)ul);
                return;
            case ValueType when s_BoxedValuePushers.TryGetValue(o.GetType(), out Action<LuaEnv, nint, object>? pushValue):
                pushValue(this, L, o);
                return;
            default:
                PushObject(L, o);
                return;
        }
    }

    /// <summary>
    /// Pushes a struct of a registered class as a new userdata whose box comes from the type's pool. Scripts see a
    /// copy, as with any struct; C# code reading it back gets a copy too (see <see cref="ToAny"/>).
    /// </summary>
    internal void PushStruct<T>(nint L, T value)
    {
        Debug.Assert(typeof(T).IsValueType && !typeof(T).IsEnum, "only structs are pooled");
        if (!_freeBoxes.TryGetValue(typeof(T), out Stack<object>? pool))
        {
            pool = new Stack<object>();
            _freeBoxes[typeof(T)] = pool;
        }

        object box;
        if (pool.Count > 0)
        {
            box = pool.Pop();
            Unsafe.As<byte, T>(ref Unsafe.As<RawBox>(box).Data) = value;
        }
        else
        {
            box = value!;
        }

        lua_checkstack(L, 2);
        int slot = AddObject(box);
        int* handle = (int*)lua_newuserdatauv(L, 8, 0);
        handle[0] = PooledBoxMark;
        handle[1] = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassOf(typeof(T)).MetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The layout of a boxed value: the value's bytes start at the first field of the object.</summary>
    private sealed class RawBox
    {
#pragma warning disable CS0649 // Written through the box it stands for, never as a field of its own.
        public byte Data;
#pragma warning restore CS0649
    }

    /// <summary>Pushes a client object as its userdata handle (the same userdata while Lua still holds it).</summary>
    internal void PushObject(nint L, object o)
    {
        lua_checkstack(L, 4);
        Type type = o.GetType();

        // Enumeration values come as one box per value, so they share one userdata like reference objects do.
        bool tracked = !type.IsValueType || type.IsEnum;
        if (tracked && _slotOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(L, -1, known) == TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }

            // The userdata is unreachable and waits for its __gc, which frees only its own slot.
            lua_settop(L, -3);
        }

        int slot = AddObject(o);
        int* handle = (int*)lua_newuserdatauv(L, 8, 0);
        handle[0] = HandleMark;
        handle[1] = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ClassOf(type).MetaRef);
        lua_setmetatable(L, -2);
        if (tracked)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_settop(L, -2);
            _slotOf[o] = slot;
        }
    }

    /// <summary>Where the current bound call's scoped tables begin; pass it to <see cref="EndCallArguments"/>.</summary>
    internal int BeginCallArguments() => _callTables.Count;

    /// <summary>Releases the tables passed to the call that began at <paramref name="mark"/>, except those kept.</summary>
    internal void EndCallArguments(nint L, int mark)
    {
        int count = _callTables.Count;
        if (count == mark)
        {
            return;
        }

        for (int i = count - 1; i >= mark; i--)
        {
            LuaRef table = _callTables[i];
            if (table.IsCallScoped)
            {
                table.IsCallScoped = false;
                table.ReleaseNow(L);
            }
        }

        _callTables.RemoveRange(mark, count - mark);
    }

    /// <summary>The table at <paramref name="idx"/> as an argument of the running bound call.</summary>
    internal LuaTable CallTable(nint L, int idx)
    {
        var table = new LuaTable(this, L, idx) { IsCallScoped = true };
        _callTables.Add(table);
        return table;
    }

    /// <summary>The client object of the userdata at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToObject(nint L, int idx)
    {
        int slot = SlotAt(L, idx);
        return slot > 0 ? _objects[slot] : null;
    }

    /// <summary>
    /// As <see cref="ToObject"/>, except that a struct in a pooled box comes as a copy: the box is reused once its
    /// userdata is gone, so C# code that may keep the value must not hold the box.
    /// </summary>
    internal object? ToObjectOrCopy(nint L, int idx)
    {
        int slot = SlotAt(L, idx);
        if (slot <= 0)
        {
            return null;
        }

        object? o = _objects[slot];
        return ((int*)lua_touserdata(L, idx))[0] == PooledBoxMark ? RuntimeHelpers.GetObjectValue(o) : o;
    }

    private static int SlotAt(nint L, int idx)
    {
        // Light userdata also gives a pointer, but its raw length is 0.
        int* handle = (int*)lua_touserdata(L, idx);
        if (handle == null || lua_rawlen(L, idx) != 8)
        {
            return 0;
        }

        return handle[0] is HandleMark or PooledBoxMark ? handle[1] : 0;
    }

    /// <summary>The value at <paramref name="idx"/> as a C# object: integers as long, floats as double.</summary>
    internal object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                return lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case TSTRING:
                return ToCachedString(L, idx);
            case TTABLE:
                return new LuaTable(this, L, idx);
            case TFUNCTION:
                return new LuaFunction(this, L, idx);
            case TUSERDATA:
                return ToObjectOrCopy(L, idx);
            default:
                return null;
        }
    }

    /// <summary>
    /// The string (or number, converted in place) at <paramref name="idx"/>, or null. Short ASCII strings come from
    /// a small cache keyed by Lua's own string, so a script passing the same name or key every frame does not
    /// allocate a new .NET string each time.
    /// </summary>
    internal string? ToCachedString(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null)
        {
            return null;
        }

        int n = (int)len;
        if (n > MaxCachedStringLength)
        {
            return System.Text.Encoding.UTF8.GetString(p, n);
        }

        // Lua keeps one copy of each short string, so the same text keeps coming from the same address and lands
        // in the same slot; the text itself decides a hit, since other strings share slots and addresses are reused.
        nuint address = (nuint)p;
        int slot = (int)((address >> 4) ^ (address >> 11)) & (StringCacheSize - 1);
        string? known = _stringCache[slot];
        if (known is not null && known.Length == n && SameAscii(known, p))
        {
            return known;
        }

        string text = System.Text.Encoding.UTF8.GetString(p, n);
        if (text.Length == n)
        {
            // Only ASCII text has one char per byte, which is what the comparison above relies on.
            _stringCache[slot] = text;
        }

        return text;
    }

    private static bool SameAscii(string s, byte* p)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != p[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The value's kind for error texts; bound objects show their class name.</summary>
    internal string TypeNameAt(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUSERDATA && ToObject(L, idx) is { } o)
        {
            return ClassOf(o.GetType()).Name;
        }

        return TypeName(t);
    }

    private int AddObject(object o)
    {
        int slot;
        if (_freeSlots.Count > 0)
        {
            slot = _freeSlots.Pop();
        }
        else
        {
            slot = _slotCount++;
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
            }
        }

        _objects[slot] = o;
        return slot;
    }

    private static bool IsPooledBox(nint L, int idx) => SlotAt(L, idx) > 0 && ((int*)lua_touserdata(L, idx))[0] == PooledBoxMark;

    private int OnGc(nint L)
    {
        int slot = SlotAt(L, 1);
        if (slot <= 0 || _objects[slot] is not { } o)
        {
            return 0;
        }

        if (IsPooledBox(L, 1) && _freeBoxes.TryGetValue(o.GetType(), out Stack<object>? pool) && pool.Count < MaxPooledBoxes)
        {
            pool.Push(o);
        }

        if (_slotOf.TryGetValue(o, out int current) && current == slot)
        {
            _slotOf.Remove(o);
        }

        _objects[slot] = null;
        _freeSlots.Push(slot);
        return 0;
    }

    private int OnEq(nint L)
    {
        object? a = ToObject(L, 1);
        object? b = ToObject(L, 2);
        lua_pushboolean(L, a is not null && b is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
        return 1;
    }

    private int OnToString(nint L)
    {
        object? o = ToObject(L, 1);
        PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    /// <summary>The class an object of <paramref name="type"/> is shown as: its own, its nearest registered base, or Object.</summary>
    internal ClassInfo ClassOf(Type type)
    {
        if (_classes.TryGetValue(type, out ClassInfo? info))
        {
            return info;
        }

        for (Type? b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (_classes.TryGetValue(b, out info))
            {
                return info;
            }
        }

        return _objectClass;
    }

    internal LuaEvent GetEvent(object owner, string name, Func<LuaEvent> create)
    {
        Dictionary<string, LuaEvent> events = _events.GetOrCreateValue(owner);
        if (!events.TryGetValue(name, out LuaEvent? ev))
        {
            ev = create();
            events[name] = ev;
        }

        return ev;
    }
}

/// <summary>What the state knows of a registered class.</summary>
internal sealed class ClassInfo
{
    public required string Name { get; init; }

    public int MetaRef { get; init; }

    public int ClassRef { get; init; }

    public int GettersRef { get; init; }

    public int SettersRef { get; init; }

    public int StaticGettersRef { get; init; }

    public int StaticSettersRef { get; init; }
}
