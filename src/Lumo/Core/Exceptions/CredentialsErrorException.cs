namespace Lumo.Exceptions;

public class CredentialsErrorException : LumoErrorException
{
    public CredentialsErrorException(string? message, int sessionId) : base(message, sessionId, 0) { }

    public override ErrorCodes ErrorCode => ErrorCodes.CredentialsError;
}
