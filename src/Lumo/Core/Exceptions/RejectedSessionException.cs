namespace Lumo.Exceptions;

public class RejectedSessionException : LumoErrorException
{
    public RejectedSessionException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.RejectedSession;
}
