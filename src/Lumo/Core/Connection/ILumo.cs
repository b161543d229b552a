using System.Collections.Concurrent;

namespace Lumo;

/// <summary>A Lumo connection: events, interceptor, serializer and session creation.</summary>
public interface ILumo : IDisposable, IAsyncDisposable
{
    ConcurrentDictionary<string, object> DataBag { get; }
    event SessionOpenedEventHandler? OnSessionOpened;
    event SessionClosedEventHandler? OnSessionClosed;
    event ConnectionClosedEventHandler? OnClosed;
    event EndOfMessageEventHandler? OnEndOfMessage;
    IInterceptor? Interceptor { get; set; }
    ISerializer Serializer { get; set; }
    ISession CreateSession(string protocol, string version, string credentials);
    ISession OpenSession(string protocol, string version, string credentials);
    Task<ISession> OpenSessionAsync(string protocol, string version, string credentials);
}
