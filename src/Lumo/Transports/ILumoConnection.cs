using System.Net;

namespace Lumo.Transports;

/// <summary>A multi-stream network connection as the stream transports see it: streams are opened or accepted as
/// <see cref="ILumoStream"/>s.</summary>
public interface ILumoConnection : IDisposable
{
    event ConnectionClosedEventHandler? OnClosed;
    IPEndPoint? LocalEndPoint { get; }
    EndPoint? RemoteEndPoint { get; }
    Task ConnectAsync();
    Task CloseAsync();
    ILumoStream OpenStream();
    Task<ILumoStream> AcceptStreamAsync(CancellationToken cancel);
}
