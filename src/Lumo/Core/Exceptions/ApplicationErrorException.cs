namespace Lumo.Exceptions;

/// <summary>A handler failed at the peer. Without a message of its own it carries the fixed unknown-failure text.</summary>
public class ApplicationErrorException : LumoErrorException
{
    public ApplicationErrorException(int sessionId, int streamId) : base(LumoTexts.UnknownPeerFailure, sessionId, streamId) { }

    public ApplicationErrorException(string? message, int sessionId, int streamId) : base(message, sessionId, streamId) { }

    public override ErrorCodes ErrorCode => ErrorCodes.ApplicationError;
}
