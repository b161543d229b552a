namespace Lumo.Exceptions;

public class SessionCloseException : LumoErrorException
{
    public SessionCloseException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.SessionClose;
}
