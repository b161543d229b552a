using Platform.Core;

/// <summary>Paths and switches of the Lua host.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts and the rest of the game name it without a namespace.")]
public static class LuaConst
{
    public static string luaDir = AppPaths.DataPath + "/ZnEngine/Gameplay/Lua";
    public static string runtimeLuaDir = AppPaths.DataPath + "/Platform/Lua";
    public static string luaPublishDir = "/LuaPublish";
    public static string lua64PublishDir = "/LuaPublish64";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", AppPaths.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket;
    public static bool openLuaDebugger;
    public static bool openLuaCJson = true;
}
