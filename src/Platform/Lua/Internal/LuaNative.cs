using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Lua.Internal;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the native library that ships with KeraLua. The binding layer's
/// per-call paths use these with the raw state pointer, so a call from a coroutine costs the same as one from the
/// main thread and nothing is allocated per call.
/// </summary>
/// <remarks>Every function here may only be used on the thread that owns the state.</remarks>
/// <remarks>
/// Functions marked <c>SuppressGCTransition</c> are constant-time reads and pushes that never allocate in Lua, so
/// they can neither run a collection nor call back into C# (a __gc finalizer); nothing else may carry the mark.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1001000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    public const int TNONE = -1;
    public const int TNIL = 0;
    public const int TBOOLEAN = 1;
    public const int TLIGHTUSERDATA = 2;
    public const int TNUMBER = 3;
    public const int TSTRING = 4;
    public const int TTABLE = 5;
    public const int TFUNCTION = 6;
    public const int TUSERDATA = 7;
    public const int TTHREAD = 8;

    public const int LUA_OK = 0;

    public const int GCCOLLECT = 2;
    public const int GCSTEP = 5;
    public const int GCCOUNT = 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_checkstack(nint L, int n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_getglobal(nint L, byte* name);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_setglobal(nint L, byte* name);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_gettable(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void luaL_unref(nint L, int t, int reference);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial byte* luaL_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int luaL_newmetatable(nint L, byte* name);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_copy(nint L, int from, int to);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial int luaopen_debug(nint L);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] public static partial void lua_sethook(nint L, nint f, int mask, int count);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial nint lua_gethook(nint L);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_gethookmask(nint L);
    [LibraryImport(Lib)] [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])] [SuppressGCTransition] public static partial int lua_gethookcount(nint L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a managed string as UTF-8 without allocating for short strings.</summary>
    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string or number at <paramref name="idx"/> as UTF-8 bytes in place; empty when neither.</summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? ToStringValue(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// An error value as text without running any metamethod (a failing __tostring must not raise inside C#):
    /// strings and numbers as they are, anything else as "(error object is a X value)".
    /// </summary>
    public static string ToDisplayString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        return t is TSTRING or TNUMBER ? ToStringValue(L, idx)! : $"(error object is a {TypeName(t)} value)";
    }

    /// <summary>t[key] = top value, raw (pops the value).</summary>
    public static void RawSetField(nint L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    public static int GetField(nint L, int idx, string key)
    {
        Span<byte> buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            return lua_getfield(L, idx, p);
        }
    }

    public static void SetField(nint L, int idx, string key)
    {
        Span<byte> buf = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* p = buf)
        {
            lua_setfield(L, idx, p);
        }
    }

    public static string TypeName(int type) => type switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?",
    };
}
