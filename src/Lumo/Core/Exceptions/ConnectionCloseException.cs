namespace Lumo.Exceptions;

public class ConnectionCloseException : LumoErrorException
{
    public ConnectionCloseException(string? message) : base(message) { }

    public override ErrorCodes ErrorCode => ErrorCodes.ConnectionClose;
}
