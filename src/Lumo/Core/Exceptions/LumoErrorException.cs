using Lumo.Protocol.Frames;

namespace Lumo.Exceptions;

/// <summary>A protocol failure that travels to the peer as an Error frame with its code.</summary>
public abstract class LumoErrorException : Exception
{
    protected LumoErrorException(string? message) : base(message) { }

    protected LumoErrorException(string? message, int sessionId, int streamId) : base(message)
    {
        SessionId = sessionId;
        StreamId = streamId;
    }

    protected LumoErrorException(string? message, Exception? inner) : base(message, inner) { }

    public int SessionId { get; set; }
    public int StreamId { get; set; }

    public abstract ErrorCodes ErrorCode { get; }

    /// <summary>An Error frame with this exception's ids and code and the message as UTF-8 text.</summary>
    public virtual Error ToErrorFrame() => Error.Create(SessionId, StreamId, ErrorCode, Message);
}
