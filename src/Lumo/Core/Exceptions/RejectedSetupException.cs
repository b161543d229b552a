namespace Lumo.Exceptions;

public class RejectedSetupException : LumoErrorException
{
    public RejectedSetupException(string? message) : base(message) { }

    public override ErrorCodes ErrorCode => ErrorCodes.RejectedSetup;
}
