namespace Lumo;

public delegate void SessionOpenedEventHandler(SessionOpenedEventArgs e);
public delegate void SessionClosedEventHandler(SessionClosedEventArgs e);
public delegate void EndOfMessageEventHandler(EndOfMessageEventArgs e);

public class SessionOpenedEventArgs : EventArgs
{
    public SessionOpenedEventArgs() { }
    public SessionOpenedEventArgs(ISession session) => Target = session;
    public ISession? Target { get; set; }
}

public class SessionClosedEventArgs : EventArgs
{
    public SessionClosedEventArgs() { }
    public SessionClosedEventArgs(ISession session) => Target = session;
    public ISession? Target { get; set; }
}

/// <summary>The receive side of <see cref="Connection"/> has delivered its last message.</summary>
public class EndOfMessageEventArgs : EventArgs
{
    public EndOfMessageEventArgs(ILumo connection) => Connection = connection;
    public ILumo Connection { get; set; }
}
