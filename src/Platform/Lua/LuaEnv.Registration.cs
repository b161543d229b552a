using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Starts the registration of class <typeparamref name="T"/> as <paramref name="module"/>.<paramref name="name"/>
    /// (the module path is dotted, "ZnEngine.Core"; nested tables are created as needed). Finish with
    /// <see cref="LuaClassBuilder{TSelf}.Build"/>.
    /// </summary>
    /// <remarks>Register base classes first: a derived class copies its base's members when it is built.</remarks>
    public LuaClassBuilder<T> RegisterClass<T>(string module, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new LuaClassBuilder<T>(this, module, name ?? typeof(T).Name);
    }

    /// <summary>
    /// Starts the registration of a static class (one C# cannot name as a type argument): only static methods,
    /// static properties and fields, static events and constants make sense on the builder.
    /// </summary>
    public LuaClassBuilder<object> RegisterStaticClass(string module, string name)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new LuaClassBuilder<object>(this, module, name, registerType: false);
    }

    /// <summary>
    /// Registers enumeration <typeparamref name="T"/>: one field per value, <c>IntToEnum(n)</c>, <c>value:ToInt()</c>,
    /// equality and the value's name as its string.
    /// </summary>
    public void RegisterEnum<T>(string module, string? name = null)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(module);
        var builder = new LuaClassBuilder<T>(this, module, name ?? typeof(T).Name)
            .StaticMethod("IntToEnum", (long n) => (T)Enum.ToObject(typeof(T), n))
            .Method("ToInt", (T v) => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        foreach (T value in Enum.GetValues<T>())
        {
            builder.Constant(Enum.GetName(value)!, value);
        }

        builder.Build();
    }

    /// <summary>
    /// Registers the singleton accessor of <typeparamref name="T"/> as
    /// <paramref name="module"/>.Singleton_{full name with '_' for '.'} with the static property <c>Instance</c>.
    /// </summary>
    public void RegisterSingleton<T>(string module, Func<T> instance)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(instance);
        new LuaClassBuilder<T>(this, module, SingletonName(typeof(T)), registerType: false)
            .StaticProperty("Instance", instance)
            .Build();
    }

    /// <summary>"Singleton_ZnEngine_Core_TimerManager" for ZnEngine.Core.TimerManager.</summary>
    public static string SingletonName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return "Singleton_" + (type.FullName ?? type.Name).Replace('.', '_').Replace('+', '_');
    }

    /// <summary>Pushes the table at a dotted global path, creating missing levels.</summary>
    internal static void PushModule(nint L, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (path.Length == 0)
        {
            return;
        }

        foreach (string part in path.Split('.'))
        {
            PushString(L, part);
            if (lua_rawget(L, -2) != TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }

            lua_remove(L, -2);
        }
    }

    private void InitPrelude()
    {
        nint L = Handle;
        int err = PushLoaded(L, System.Text.Encoding.UTF8.GetBytes(LuaPrelude.Source), "=binding");
        lua_pushlightuserdata(L, LuaCallbacks.ErrorMark);

        // The hook functions come from a private copy of the debug library, so raising works whether or not the
        // scripts' own libraries were opened, and whatever the scripts do to their global "debug".
        luaopen_debug(L);
        PushRaw(L, new NativeCallback(this, "restore hook", static (env, S) => env.RestoreNativeHook(S)) { Errors = LuaErrors.Drop });
        if (lua_pcallk(L, 3, 1, err, 0, 0) != LUA_OK)
        {
            ThrowCallError(L, err);
        }

        GetField(L, -1, "arm");
        _armRef = luaL_ref(L, LUA_REGISTRYINDEX);
        GetField(L, -1, "pending");
        _pendingRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _preludeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, err - 1);
    }

    /// <summary>
    /// Makes the C# function running on <paramref name="L"/> raise <paramref name="message"/> as it returns (with
    /// the calling script's position in front when <paramref name="withPosition"/>). Call it last, just before
    /// returning from the function.
    /// </summary>
    internal void RaiseOnReturn(nint L, string message, bool withPosition) => RaiseOnReturn(L, message, 0, withPosition);

    /// <summary>Makes the C# function running on <paramref name="L"/> raise the value at <paramref name="slot"/> unchanged as it returns.</summary>
    internal void RaiseValueOnReturn(nint L, int slot) => RaiseOnReturn(L, null, lua_absindex(L, slot), false);

    private void RaiseOnReturn(nint L, string? message, int slot, bool withPosition)
    {
        if (IsDisposed)
        {
            return;
        }

        lua_checkstack(L, 4);
        int top = lua_gettop(L);
        _savedHook = (lua_gethook(L), lua_gethookmask(L), lua_gethookcount(L));
        lua_rawgeti(L, LUA_REGISTRYINDEX, _armRef);
        if (lua_pcallk(L, 0, 0, 0, 0, 0) != LUA_OK)
        {
            // Only running out of memory or of C stack stops the arming, and then the error cannot be raised.
            lua_settop(L, top);
            return;
        }

        // Pushing the message may run finalizers, whose returns the hook ignores while nothing is stored. Storing
        // it is a raw table write, which runs no Lua code, so the next return is this function's.
        if (message is null)
        {
            lua_pushvalue(L, slot);
        }
        else
        {
            PushString(L, message);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _pendingRef);
        lua_pushinteger(L, withPosition ? 3 : 0);
        lua_rawseti(L, -2, 2);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        lua_pushboolean(L, 1);
        lua_rawseti(L, -2, 3);
        lua_settop(L, top);
    }

    private int RestoreNativeHook(nint L)
    {
        (nint hook, int mask, int count) = _savedHook;
        _savedHook = default;
        lua_sethook(L, hook, mask, count);
        return 0;
    }

    internal int AddCallback(LuaCallback callback)
    {
        int id = LuaCallbacks.Add(callback);
        _callbackIds.Add(id);
        return id;
    }

    /// <summary>Pushes a C# function without the error wrapper (the caller checks the error mark, or errors are dropped).</summary>
    internal void PushRaw(nint L, LuaCallback callback) => PushRawId(L, AddCallback(callback));

    internal static void PushRawId(nint L, int id)
    {
        lua_pushinteger(L, id);
        lua_pushcclosure(L, LuaCallbacks.Entry, 1);
    }

    /// <summary>Pushes a C# function whose failures are raised as Lua errors.</summary>
    /// <param name="wrap">
    /// One of the <see cref="LuaPrelude"/> wrap kinds; <see cref="LuaPrelude.WrapLibrary"/> raises without the
    /// script position, the way C library functions do.
    /// </param>
    internal void PushFunction(nint L, LuaCallback callback, int wrap)
    {
        callback.Errors = wrap == LuaPrelude.WrapLibrary ? LuaErrors.RaiseBare : LuaErrors.Raise;
        lua_checkstack(L, 2);
        PushRaw(L, callback);
    }

    /// <summary>Registers library function <paramref name="name"/> into the table at <paramref name="table"/>.</summary>
    internal void SetLibraryFunction(nint L, int table, string name, LuaNativeFunction fn, int wrap = LuaPrelude.WrapLibrary)
    {
        table = lua_absindex(L, table);
        PushFunction(L, new NativeCallback(this, name, fn), wrap);
        SetField(L, table, name);
    }

    /// <summary>Calls the prelude's class finisher with its nine arguments on top of the stack (popped).</summary>
    internal void FinishClass(nint L)
    {
        int err = lua_gettop(L) - 8;
        lua_pushcclosure(L, &MessageHandler, 0);
        lua_insert(L, err);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        GetField(L, -1, "finish");
        lua_remove(L, -2);
        lua_insert(L, err + 1);
        if (lua_pcallk(L, 9, 0, err, 0, 0) != LUA_OK)
        {
            ThrowCallError(L, err);
        }

        lua_settop(L, err - 1);
    }

    internal void RegisterClassInfo(Type type, ClassInfo info) => _classes[type] = info;

    internal bool TryGetClass(Type type, out ClassInfo info) => _classes.TryGetValue(type, out info!);

    internal bool IsRegisteredClass(Type type) => _classes.ContainsKey(type);

    internal int EqId => _eqId;

    internal int GcId => _gcId;

    internal int ToStringId => _toStringId;
}
