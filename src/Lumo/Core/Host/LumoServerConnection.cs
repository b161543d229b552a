using System.Net;
using Lumo.Transports;

namespace Lumo;

/// <summary>An accepted connection as an <see cref="ILumoConnection"/>: it is already connected, everything else
/// goes to the wrapped connection, and its closed event names this wrapper as the target (with the wrapped
/// event's code and text; the native code is not carried on).</summary>
public sealed class LumoServerConnection : ILumoConnection
{
    private ConnectionClosedEventHandler? _onClosed;

    public LumoServerConnection(ILumoConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Connection = connection;
        connection.OnClosed += e => Volatile.Read(ref _onClosed)?.Invoke(
            new ConnectionClosedEventArgs(this, e.ErrorCode, e.Message));
    }

    public ILumoConnection Connection { get; }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }

    public IPEndPoint? LocalEndPoint => Connection.LocalEndPoint;
    public EndPoint? RemoteEndPoint => Connection.RemoteEndPoint;

    public Task ConnectAsync() => Task.CompletedTask;

    public async Task CloseAsync() => await Connection.CloseAsync().ConfigureAwait(false);

    public ILumoStream OpenStream() => Connection.OpenStream();

    public Task<ILumoStream> AcceptStreamAsync(CancellationToken cancel) => Connection.AcceptStreamAsync(cancel);

    public void Dispose() => Connection.Dispose();
}
