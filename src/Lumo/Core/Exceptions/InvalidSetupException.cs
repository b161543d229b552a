namespace Lumo.Exceptions;

public class InvalidSetupException : LumoErrorException
{
    public InvalidSetupException(string? message) : base(message) { }

    public override ErrorCodes ErrorCode => ErrorCodes.InvalidSetup;
}
