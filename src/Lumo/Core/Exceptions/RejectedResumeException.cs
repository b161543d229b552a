namespace Lumo.Exceptions;

public class RejectedResumeException : LumoErrorException
{
    public RejectedResumeException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.RejectedResume;
}
