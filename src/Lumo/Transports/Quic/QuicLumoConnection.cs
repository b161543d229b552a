using System.Net;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>The QUIC connection as the transport uses it: every stream comes as running stream pumps
/// (<see cref="QuicLumoStream1"/>), the closed event names this connection, and the close reaches the
/// implementation once.</summary>
/// <remarks>The relayed closed event keeps the code and the text; the native code is not carried on.</remarks>
public sealed class QuicLumoConnection : ILumoConnection
{
    private int _isClosed;
    private ConnectionClosedEventHandler? _onClosed;

    public QuicLumoConnection(IQuicConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Connection = connection;
        connection.OnClosed += OnInnerClosed;
    }

    public IQuicConnection Connection { get; }
    public IInterceptor? Interceptor { get; set; }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }

    private void OnInnerClosed(ConnectionClosedEventArgs e) =>
        Volatile.Read(ref _onClosed)?.Invoke(new ConnectionClosedEventArgs(this, e.ErrorCode, e.Message));

    public IPEndPoint? LocalEndPoint => Connection.LocalEndPoint;
    public EndPoint? RemoteEndPoint => Connection.RemoteEndPoint;

    public Task ConnectAsync() => Connection.ConnectAsync();

    public async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _isClosed, 1) != 0) return;
        await Connection.CloseAsync().ConfigureAwait(false);
    }

    public ILumoStream OpenStream() => Wrap(Connection.OpenStream());

    public async Task<ILumoStream> AcceptStreamAsync(CancellationToken cancel) =>
        Wrap(await Connection.AcceptStreamAsync(cancel).ConfigureAwait(false));

    private QuicLumoStream1 Wrap(IQuicStream stream) => new(stream) { Interceptor = Interceptor };

    public void Dispose()
    {
        try
        {
            LumoTaskExtension.WaitTaskSync(CloseAsync);
        }
        finally
        {
            Connection.Dispose();
        }
    }
}
