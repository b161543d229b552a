using System.Collections.Concurrent;
using System.Net;
using System.Net.Quic;
using System.Threading.Channels;
using Lumo.Quic.Platform;

namespace QuicDouble;

/// <summary>QUIC in memory: listeners on virtual endpoints, connections made by connecting to them, and the
/// connections, streams and failures the real implementation reports, in its own terms.</summary>
/// <remarks>
/// Connecting checks what a QUIC handshake would: a listener at the endpoint, a common application protocol, a
/// server certificate, and that certificate against the client's callback or, without one, the standard chain rules.
/// Every connection and listener made is kept for inspection.
/// </remarks>
public sealed class MemoryQuicPlatform : IQuicPlatform
{
    private readonly ConcurrentDictionary<IPEndPoint, MemoryQuicListener> _listeners = new();
    private int _nextPort = 40000;
    private int _nextClientPort = 50000;

    public bool IsSupported => true;

    /// <summary>Settings of every client connection made, in order.</summary>
    public ConcurrentQueue<QuicClientSettings> ClientSettings { get; } = new();

    /// <summary>Every client connection made, in order.</summary>
    public ConcurrentQueue<MemoryQuicConnection> ClientConnections { get; } = new();

    public IQuicPlatformConnection CreateConnection(QuicClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ClientSettings.Enqueue(settings);
        var connection = new MemoryQuicConnection(this, settings);
        ClientConnections.Enqueue(connection);
        return connection;
    }

    /// <summary>Every listener made, in order.</summary>
    public ConcurrentQueue<MemoryQuicListener> Listeners { get; } = new();

    public IQuicPlatformListener Listen(QuicListenerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var endPoint = settings.ListenEndPoint;
        if (endPoint.Port == 0) endPoint = new IPEndPoint(endPoint.Address, Interlocked.Increment(ref _nextPort));
        var listener = new MemoryQuicListener(this, settings, endPoint);
        if (!_listeners.TryAdd(endPoint, listener)) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.AddressAlreadyInUse);
        Listeners.Enqueue(listener);
        return listener;
    }

    internal int NextClientPort() => Interlocked.Increment(ref _nextClientPort);

    /// <summary>The listener reached at <paramref name="endPoint"/>: exactly there, or on the any-address at its port.</summary>
    internal MemoryQuicListener? Find(IPEndPoint endPoint)
    {
        if (_listeners.TryGetValue(endPoint, out var listener)) return listener;
        var any = endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
        return _listeners.TryGetValue(new IPEndPoint(any, endPoint.Port), out listener) ? listener : null;
    }

    internal void Remove(MemoryQuicListener listener) => _listeners.TryRemove(new KeyValuePair<IPEndPoint, MemoryQuicListener>(listener.LocalEndPoint, listener));

    /// <summary>Two connected ends without a listener: a client and the server end it reached.</summary>
    public static (MemoryQuicConnection Client, MemoryQuicConnection Server) CreatePair(int clientMaxInbound = 100, int serverMaxInbound = 100)
    {
        var platform = new MemoryQuicPlatform();
        var settings = new QuicClientSettings
        {
            RemoteEndPoint = new IPEndPoint(IPAddress.Loopback, 4567),
            ApplicationProtocols = [],
            MaxInboundBidirectionalStreams = clientMaxInbound,
        };
        var client = new MemoryQuicConnection(platform, settings);
        var server = client.Join(serverMaxInbound);
        return (client, server);
    }
}

/// <summary>A listener of the double; disposing it fails its pending and later accepts.</summary>
public sealed class MemoryQuicListener : IQuicPlatformListener
{
    private readonly Channel<MemoryQuicConnection> _incoming = Channel.CreateUnbounded<MemoryQuicConnection>();
    private readonly MemoryQuicPlatform _platform;

    internal MemoryQuicListener(MemoryQuicPlatform platform, QuicListenerSettings settings, IPEndPoint endPoint)
    {
        _platform = platform;
        Settings = settings;
        LocalEndPoint = endPoint;
    }

    public QuicListenerSettings Settings { get; }
    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Server ends of the connections accepted, in order.</summary>
    public ConcurrentQueue<MemoryQuicConnection> Accepted { get; } = new();

    internal bool Offer(MemoryQuicConnection server) => _incoming.Writer.TryWrite(server);

    public async ValueTask<IQuicPlatformConnection> AcceptConnectionAsync(CancellationToken cancellationToken)
    {
        try
        {
            var connection = await _incoming.Reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            Accepted.Enqueue(connection);
            return connection;
        }
        catch (ChannelClosedException)
        {
            throw new ObjectDisposedException(nameof(MemoryQuicListener));
        }
    }

    public void Dispose()
    {
        _platform.Remove(this);
        _incoming.Writer.TryComplete();
    }
}
