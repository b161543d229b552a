namespace Lumo.Exceptions;

public class UnsupportedSessionException : LumoErrorException
{
    public UnsupportedSessionException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.UnsupportedSession;
}
