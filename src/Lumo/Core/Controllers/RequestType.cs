namespace Lumo;

public enum RequestType
{
    FireAndForget = 1,
    RequestResponse = 2,
    RequestStream = 3,
    RequestChannel = 4,
}
