namespace Platform.Lua.Libraries;

internal static partial class LuaLpeg
{
    public static void Push(LuaEnv env, nint L) => Internal.LuaNative.lua_createtable(L, 0, 0);
}
