using Lumo.Transports;

namespace Lumo;

/// <summary>A server host: accepts connections and serves each with a server connection.</summary>
public interface ILumoHost
{
    Task StartAsync();
    Task StopAsync();
}

/// <summary>Accepts the next connection as a transport.</summary>
public interface IListener : IDisposable
{
    System.Net.EndPoint EndPoint { get; }
    Task<ILumoTransport> AcceptAsync();
}

public interface ILumoServer : ILumo
{
    Task StartAsync();
    Task Completion { get; }
}
