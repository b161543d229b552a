namespace Lumo;

public enum SessionStatus
{
    Init = 0,
    Opened = 1,
    Closed = 2,
}
