namespace Platform.Lua;

/// <summary>A Lua error that came back from a protected call: the Lua message and the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string luaTraceback, Exception? inner = null)
        : base(string.IsNullOrEmpty(luaTraceback) ? luaMessage : luaMessage + "\n" + luaTraceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as text, with the script position Lua put in front.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback taken where the error was raised ("stack traceback:" and its lines).</summary>
    public string LuaTraceback { get; }
}
