namespace Lumo.Exceptions;

/// <summary>A failure whose message may be shown to the peer (not itself a protocol error).</summary>
public class LumoSystemException : Exception
{
    public LumoSystemException(string? message) : base(message) { }
}
