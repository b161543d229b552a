using System.Net;
using Lumo.Pipelines;

namespace Lumo.Transports;

/// <summary>What a connection needs of a transport: pipelines to send on, one queue of received frames, start and stop.</summary>
/// <remarks><see cref="Deliveries"/> has one reader (the connection's receive loop) and ends when the transport stops.</remarks>
public interface ILumoTransport : IDisposable
{
    event ConnectionClosedEventHandler? OnClosed;
    EndPoint? LocalEndPoint { get; }
    EndPoint? RemoteEndPoint { get; }
    IPipeline GetPipeline();
    IPipeline GetUdpPipeline();
    void UdpBind(ushort from, ushort to, string ip, int port);
    IAsyncEnumerable<Delivery> Deliveries { get; }
    Task StartAsync(CancellationToken cancellationToken);
    /// <summary>Stops the transport; only the first call acts.</summary>
    Task StopAsync();
}
