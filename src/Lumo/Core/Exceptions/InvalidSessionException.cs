namespace Lumo.Exceptions;

public class InvalidSessionException : LumoErrorException
{
    public InvalidSessionException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.InvalidSession;
}
