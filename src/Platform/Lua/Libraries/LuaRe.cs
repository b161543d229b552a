using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The "re" module (patterns written as text, compiled to lpeg patterns), offered through package.preload so that
/// <c>require "re"</c> loads it over the lpeg it was registered with.
/// </summary>
internal static unsafe class LuaRe
{
    private const string Shim = "local chunk, lpeg = ... return function() return chunk(lpeg) end";

    private static readonly byte[] s_Source = ReadSource();

    private static byte[] ReadSource()
    {
        using Stream stream = typeof(LuaRe).Assembly.GetManifestResourceStream("Platform.Lua.re.lua")
            ?? throw new InvalidOperationException("the re module's source is missing from the assembly");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Sets package.preload.re to load the module over the lpeg table at <paramref name="lpeg"/>; nothing without a package library.</summary>
    public static void Register(nint L, int lpeg)
    {
        lpeg = lua_absindex(L, lpeg);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (GetField(L, -1, "package") != TTABLE || GetField(L, -1, "preload") != TTABLE)
        {
            lua_settop(L, top);
            return;
        }

        int preload = lua_gettop(L);
        Load(L, System.Text.Encoding.UTF8.GetBytes(Shim), "=re loader");
        Load(L, s_Source, "@re.lua");
        lua_pushvalue(L, lpeg);
        if (lua_pcallk(L, 2, 1, 0, 0, 0) != LUA_OK)
        {
            throw new InvalidOperationException(ToDisplayString(L, -1));
        }

        SetField(L, preload, "re");
        lua_settop(L, top);
    }

    private static void Load(nint L, byte[] code, string name)
    {
        byte[] chunkName = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = code)
        fixed (byte* n = chunkName)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, n, null) != LUA_OK)
            {
                throw new InvalidOperationException(ToDisplayString(L, -1));
            }
        }
    }
}
