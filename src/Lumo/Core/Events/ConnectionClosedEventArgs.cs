namespace Lumo;

public delegate void ConnectionClosedEventHandler(ConnectionClosedEventArgs e);

/// <summary>A closed connection: who reports it, why, the transport's own code (0 unless set) and a text.</summary>
public class ConnectionClosedEventArgs : EventArgs
{
    public ConnectionClosedEventArgs() { }
    public ConnectionClosedEventArgs(object? target) => Target = target;
    public ConnectionClosedEventArgs(object? target, ConnectionErrorCode errorCode, string? message) : this(target, errorCode, 0, message) { }

    public ConnectionClosedEventArgs(object? target, ConnectionErrorCode errorCode, int nativeErrorCode, string? message)
    {
        Target = target;
        ErrorCode = errorCode;
        NativeErrorCode = nativeErrorCode;
        Message = message;
    }

    public object? Target { get; set; }
    public ConnectionErrorCode ErrorCode { get; set; }
    public int NativeErrorCode { get; set; }
    public string? Message { get; set; }
}
