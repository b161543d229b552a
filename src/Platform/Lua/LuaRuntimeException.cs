namespace Platform.Lua;

/// <summary>
/// Thrown by C# code called from Lua to raise a Lua error with exactly <see cref="Exception.Message"/> as the
/// error text (the script position is put in front by the binding layer).
/// </summary>
/// <remarks>
/// C# frames are never unwound by Lua's own error jump: the binding layer catches every exception at the edge and
/// raises the Lua error from Lua code. Any other exception type becomes a Lua error with its type name and message.
/// </remarks>
public class LuaRuntimeException : Exception
{
    public LuaRuntimeException(string message)
        : base(message)
    {
    }

    public LuaRuntimeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
