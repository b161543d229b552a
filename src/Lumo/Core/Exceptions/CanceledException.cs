namespace Lumo.Exceptions;

public class CanceledException : LumoErrorException
{
    public CanceledException(string? message, int sessionId, int streamId) : base(message, sessionId, streamId) { }

    public override ErrorCodes ErrorCode => ErrorCodes.Canceled;
}
