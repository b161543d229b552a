using Lumo.Transports;

namespace Lumo;

/// <summary>Accepts the next connection as a transport.</summary>
public interface IListener : IDisposable
{
    System.Net.EndPoint EndPoint { get; }
    Task<ILumoTransport> AcceptAsync();
}
