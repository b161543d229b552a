namespace Lumo.Exceptions;

public class ConnectionErrorException : LumoErrorException
{
    public ConnectionErrorException(string? message) : base(message) { }

    public override ErrorCodes ErrorCode => ErrorCodes.ConnectionError;
}
