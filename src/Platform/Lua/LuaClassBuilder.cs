using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Registers one client class with typed lambdas, each wrapped once; nothing is looked up by reflection when Lua
/// calls. Overloads under one name are tried in registration order: the first whose argument count (self
/// included) and argument kinds fit is called.
/// </summary>
/// <remarks>
/// Lua sees <c>module.Name</c> as the class table (static members, constants, <c>New</c>, and the methods, so
/// <c>Name.Method(obj, ...)</c> works too); objects index methods, then properties and fields. Reading or writing
/// an unknown member raises a Lua error naming it. Main thread only.
/// </remarks>
public sealed partial class LuaClassBuilder<TSelf>
{
    private readonly LuaEnv _env;
    private readonly string? _module;
    private readonly string _name;
    private readonly bool _registerType;
    private readonly Dictionary<string, OverloadSet> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OverloadSet> _metas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaCallback> _getters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaCallback> _setters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaCallback> _staticGetters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaCallback> _staticSetters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaCallback> _raw = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action<nint> Push)> _constants = new();
    private readonly object _staticEventOwner = new();
    private LuaCallback? _indexGetter;
    private LuaCallback? _indexSetter;
    private bool _built;

    internal LuaClassBuilder(LuaEnv env, string? module, string name, bool registerType = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _env = env;
        _module = module;
        _name = name;
        _registerType = registerType;
    }

    private string FullName => string.IsNullOrEmpty(_module) ? _name : _module + "." + _name;

    /// <summary>A readable (and, with <paramref name="set"/>, writable) property.</summary>
    public LuaClassBuilder<TSelf> Property<TV>(string name, Func<TSelf, TV> get, Action<TSelf, TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _getters[name] = new Getter<TSelf, TV>(_env, $"{FullName}.{name}", get);
        if (set is not null)
        {
            _setters[name] = new Setter<TSelf, TV>(_env, $"{FullName}.{name}", set);
        }

        return this;
    }

    /// <summary>A field; the same as <see cref="Property{TV}"/> for scripts.</summary>
    public LuaClassBuilder<TSelf> Field<TV>(string name, Func<TSelf, TV> get, Action<TSelf, TV>? set = null) => Property(name, get, set);

    /// <summary>A static property read as <c>Class.Name</c> (and written, with <paramref name="set"/>).</summary>
    public LuaClassBuilder<TSelf> StaticProperty<TV>(string name, Func<TV> get, Action<TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _staticGetters[name] = new StaticGetter<TV>(_env, $"{FullName}.{name}", get);
        if (set is not null)
        {
            _staticSetters[name] = new StaticSetter<TV>(_env, $"{FullName}.{name}", set);
        }

        return this;
    }

    /// <summary>A static field; the same as <see cref="StaticProperty{TV}"/> for scripts.</summary>
    public LuaClassBuilder<TSelf> StaticField<TV>(string name, Func<TV> get, Action<TV>? set = null) => StaticProperty(name, get, set);

    /// <summary>A constant, stored once in the class table.</summary>
    public LuaClassBuilder<TSelf> Constant<TV>(string name, TV value)
    {
        LuaEnv env = _env;
        _constants.Add((name, L => LuaMarshal<TV>.Push(env, L, value)));
        return this;
    }

    /// <summary>
    /// An event: <c>obj.Name</c> gives an event object with <c>Add(fn)</c> and <c>Remove(fn)</c>, and
    /// <c>obj.Name = obj.Name + fn</c> / <c>- fn</c> works too. Lua functions become <typeparamref name="TDelegate"/>
    /// through <see cref="DelegateFactory"/>.
    /// </summary>
    public LuaClassBuilder<TSelf> Event<TDelegate>(string name, Action<TSelf, TDelegate> add, Action<TSelf, TDelegate> remove)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        LuaEnv env = _env;
        string full = $"{FullName}.{name}";
        Func<TSelf, LuaEvent> get = self => env.GetEvent(
            self!,
            name,
            () => new LuaEvent(full, typeof(TDelegate), d => add(self, (TDelegate)d), d => remove(self, (TDelegate)d)));
        _getters[name] = new Getter<TSelf, LuaEvent>(_env, full, get);
        _setters[name] = new Setter<TSelf, object?>(_env, full, (self, value) => CheckEventAssignment(get(self), value, full));
        return this;
    }

    /// <summary>A static event, used as <c>Class.Name:Add(fn)</c> or with + and -.</summary>
    public LuaClassBuilder<TSelf> StaticEvent<TDelegate>(string name, Action<TDelegate> add, Action<TDelegate> remove)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        LuaEnv env = _env;
        string full = $"{FullName}.{name}";
        object owner = _staticEventOwner;
        Func<LuaEvent> get = () => env.GetEvent(owner, name, () => new LuaEvent(full, typeof(TDelegate), d => add((TDelegate)d), d => remove((TDelegate)d)));
        _staticGetters[name] = new StaticGetter<LuaEvent>(_env, full, get);
        _staticSetters[name] = new StaticSetter<object?>(_env, full, value => CheckEventAssignment(get(), value, full));
        return this;
    }

    /// <summary>
    /// An integer indexer: <c>obj[i]</c> reads (and, with <paramref name="set"/>, <c>obj[i] = v</c> writes) through
    /// it; the index is passed as the script gives it.
    /// </summary>
    public LuaClassBuilder<TSelf> Indexer<TV>(Func<TSelf, int, TV> get, Action<TSelf, int, TV>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        _indexGetter = new IndexGetter<TSelf, TV>(_env, $"{FullName}[]", get);
        _indexSetter = set is null ? null : new IndexSetter<TSelf, TV>(_env, $"{FullName}[]", set);
        return this;
    }

    /// <summary>A method written against the raw stack (any argument list, any number of results).</summary>
    public LuaClassBuilder<TSelf> RawMethod(string name, LuaRawFunction fn)
    {
        ArgumentNullException.ThrowIfNull(fn);
        _raw[name] = new RawCallback(_env, $"{FullName}.{name}", fn);
        return this;
    }

    /// <summary>Creates the class table, its metatable and every function registered so far.</summary>
    public void Build() => BuildInfo();

    internal ClassInfo BuildInfo()
    {
        if (_built)
        {
            throw new InvalidOperationException($"{FullName} was already built");
        }

        _built = true;
        nint L = _env.Handle;
        int top = lua_gettop(L);
        lua_checkstack(L, 16);

        PushString(L, FullName);
        int cls = NewTable(L);
        int mt = NewTable(L);
        int getters = NewTable(L);
        int setters = NewTable(L);
        int sgetters = NewTable(L);
        int ssetters = NewTable(L);

        var info = new ClassInfo
        {
            Name = FullName,
            ClassRef = Ref(L, cls),
            MetaRef = Ref(L, mt),
            GettersRef = Ref(L, getters),
            SettersRef = Ref(L, setters),
            StaticGettersRef = Ref(L, sgetters),
            StaticSettersRef = Ref(L, ssetters),
        };

        // Registered before the members are pushed, so constants of the class's own type (enumeration values) are
        // pushed as its objects.
        if (_registerType)
        {
            _env.RegisterClassInfo(typeof(TSelf), info);
        }

        if (_registerType && typeof(TSelf).BaseType is { } baseType && _env.TryGetClass(baseType, out ClassInfo? baseInfo))
        {
            CopyMissing(L, baseInfo.ClassRef, cls, skip: "New");
            CopyMissing(L, baseInfo.GettersRef, getters, null);
            CopyMissing(L, baseInfo.SettersRef, setters, null);
            CopyMissing(L, baseInfo.StaticGettersRef, sgetters, null);
            CopyMissing(L, baseInfo.StaticSettersRef, ssetters, null);
        }

        foreach ((string name, OverloadSet set) in _methods)
        {
            _env.PushFunction(L, set, LuaPrelude.WrapAny);
            SetField(L, cls, name);
        }

        foreach ((string name, LuaCallback raw) in _raw)
        {
            _env.PushFunction(L, raw, LuaPrelude.WrapAny);
            SetField(L, cls, name);
        }

        foreach ((string name, Action<nint> push) in _constants)
        {
            push(L);
            SetField(L, cls, name);
        }

        SetRaw(L, getters, _getters);
        SetRaw(L, setters, _setters);
        SetRaw(L, sgetters, _staticGetters);
        SetRaw(L, ssetters, _staticSetters);

        LuaEnv.PushRawId(L, _env.GcId);
        SetField(L, mt, "__gc");
        LuaEnv.PushRawId(L, _env.EqId);
        SetField(L, mt, "__eq");
        LuaEnv.PushRawId(L, _env.ToStringId);
        SetField(L, mt, "__tostring");
        foreach ((string name, OverloadSet set) in _metas)
        {
            _env.PushFunction(L, set, LuaPrelude.WrapAny);
            SetField(L, mt, name);
        }

        PushOptional(L, _indexGetter);
        PushOptional(L, _indexSetter);
        _env.FinishClass(L);
        if (!string.IsNullOrEmpty(_module))
        {
            LuaEnv.PushModule(L, _module);
            lua_rawgeti(L, LUA_REGISTRYINDEX, info.ClassRef);
            RawSetField(L, -2, _name);
        }

        lua_settop(L, top);
        return info;
    }

    internal LuaClassBuilder<TSelf> AddMethod(string name, Overload overload) => AddTo(_methods, name, overload);

    internal LuaClassBuilder<TSelf> AddMeta(string name, Overload overload) => AddTo(_metas, name, overload);

    private LuaClassBuilder<TSelf> AddTo(Dictionary<string, OverloadSet> sets, string name, Overload overload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!sets.TryGetValue(name, out OverloadSet? set))
        {
            set = new OverloadSet(_env, $"{FullName}.{name}");
            sets[name] = set;
        }

        set.Add(overload);
        return this;
    }

    private static void CheckEventAssignment(LuaEvent ev, object? value, string name)
    {
        if (!ReferenceEquals(ev, value))
        {
            throw new LuaRuntimeException($"event {name} can only be changed with + and - or Add and Remove");
        }
    }

    private void SetRaw(nint L, int table, Dictionary<string, LuaCallback> callbacks)
    {
        foreach ((string name, LuaCallback cb) in callbacks)
        {
            _env.PushRaw(L, cb);
            SetField(L, table, name);
        }
    }

    private void PushOptional(nint L, LuaCallback? callback)
    {
        if (callback is null)
        {
            lua_pushnil(L);
        }
        else
        {
            _env.PushRaw(L, callback);
        }
    }

    private static int NewTable(nint L)
    {
        lua_createtable(L, 0, 0);
        return lua_gettop(L);
    }

    private static int Ref(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void CopyMissing(nint L, int fromRef, int to, string? skip)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, fromRef);
        int from = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, from) != 0)
        {
            // key at -2, value at -1
            lua_pushvalue(L, -2);
            bool skipIt = skip is not null && lua_type(L, -1) == TSTRING && ToStringValue(L, -1) == skip;
            lua_rawget(L, to);
            bool present = lua_type(L, -1) != TNIL;
            lua_settop(L, -2);
            if (!present && !skipIt)
            {
                lua_pushvalue(L, -2);
                lua_pushvalue(L, -2);
                lua_rawset(L, to);
            }

            lua_settop(L, -2);
        }

        lua_settop(L, from - 1);
    }
}
