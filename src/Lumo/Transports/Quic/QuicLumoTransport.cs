using System.Collections.Concurrent;
using System.Net;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Quic.ObjectPool;
using Lumo.Transports;

namespace Lumo.Quic;

/// <summary>Lumo over one QUIC connection, with its UDP side channel; shared by client and server.</summary>
/// <remarks>
/// Streams this side opens are pooled channels, opened lazily (the first <see cref="GetPipeline"/> opens the first)
/// and lent round robin, at most <see cref="MaxChannels"/>; streams the peer opens are channels that are answered
/// on and never lent, kept in <see cref="Channels"/> while their frame loops run. Every received frame, of every
/// stream and of the side channel, goes into <see cref="Deliveries"/>. The closed event relays the connection's
/// (code and text; native code 0); the end of the connection stops the transport.
/// </remarks>
public sealed class QuicLumoTransport : ILumoTransport
{
    private int _channelIdSequence;
    private int _stopedFlag;
    private ConnectionClosedEventHandler? _onClosed;

    public QuicLumoTransport(ILumoConnection connection, IUdpTransport udpTransport, int maxChannels)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(udpTransport);
        Logger = Globals.DefaultLogger;
        Connection = connection;
        UdpTransport = udpTransport;
        MaxChannels = Math.Max(1, maxChannels);
        UdpPipeline = new UdpPipeline(udpTransport);
        connection.OnClosed += OnConnectionClosed;
        ChannelPool = new PollingSharingObjectPool<QuicLumoChannel>(() => new QuicLumoChannel(this, Connection.OpenStream()), MaxChannels);
    }

    public ISharingObjectPool<QuicLumoChannel> ChannelPool { get; }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }

    public int MaxChannels { get; }
    public ILogger Logger { get; set; }
    public ConcurrentDictionary<long, QuicLumoChannel> Channels { get; } = new();
    public ILumoConnection Connection { get; }

    /// <summary>Completed until started; then the accept loop of peer-opened streams.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public AsyncQueue<Delivery> Deliveries { get; } = new();
    public IUdpTransport UdpTransport { get; }
    public UdpPipeline UdpPipeline { get; }

    /// <summary>Largest frame accepted from the peer; a longer announced length ends its stream's channel.</summary>
    public int MaxFrameSize { get; set; } = ProtocolConstants.DefaultMaxFrameSize;

    IAsyncEnumerable<Delivery> ILumoTransport.Deliveries => Deliveries;

    public EndPoint? LocalEndPoint => Connection.LocalEndPoint;
    public EndPoint? RemoteEndPoint => Connection.RemoteEndPoint;

    internal int NextChannelId() => Interlocked.Increment(ref _channelIdSequence);

    /// <summary>A loan of a pooled channel, opening a stream when every channel is lent and fewer than the maximum exist.</summary>
    /// <exception cref="InvalidOperationException">A needed stream could not be opened (the connection is closing,
    /// or the peer allowed no further stream in time).</exception>
    public IPipeline GetPipeline() => new QuicPipeline(ChannelPool.Get());

    public IPipeline GetUdpPipeline() => UdpPipeline;

    public void UdpBind(ushort from, ushort to, string ip, int port) => UdpTransport.Bind(from, to, ip, port);

    /// <summary>Connects, starts the side channel, then the accept loop and the side channel's loop.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await Connection.ConnectAsync().ConfigureAwait(false);
        await UdpTransport.StartAsync(cancellationToken).ConfigureAwait(false);
        Completion = AcceptLoop();
        _ = UdpLoop();
    }

    private void OnConnectionClosed(ConnectionClosedEventArgs e) =>
        Volatile.Read(ref _onClosed)?.Invoke(new ConnectionClosedEventArgs(this, e.ErrorCode, e.Message));

    private async Task AcceptLoop()
    {
        try
        {
            while (true)
            {
                var stream = await Connection.AcceptStreamAsync(CancellationToken.None).ConfigureAwait(false);
                var channel = new QuicLumoChannel(this, stream);
                Channels[channel.Id] = channel;
                _ = WatchChannel(channel);
            }
        }
        catch (Exception ex) when (QuicFailures.IsAbort(ex))
        {
            // The connection has ended: the normal end of this loop.
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
        await StopAsync().ConfigureAwait(false);
    }

    private async Task WatchChannel(QuicLumoChannel channel)
    {
        await channel.Completion.ConfigureAwait(false);
        Channels.TryRemove(channel.Id, out _);
    }

    private async Task UdpLoop()
    {
        await Task.Yield();
        await foreach (var frame in UdpTransport.Frames.ConfigureAwait(false))
        {
            if (!Deliveries.Enqueue(new Delivery(frame, UdpPipeline))) return;
        }
    }

    /// <summary>Stops once: deliveries end, peer-opened channels go, the connection is closed with code 0 and the
    /// side channel stops. Pooled channels end with their streams.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.CompareExchange(ref _stopedFlag, 1, 0) != 0) return;
        Deliveries.CompleteEnqueueing();
        foreach (var channel in Channels.Values) channel.Dispose();
        try
        {
            await Connection.CloseAsync().ConfigureAwait(false);
        }
        finally
        {
            await UdpTransport.StopAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Releases the connection and every stream it opened.</summary>
    public void Dispose() => Connection.Dispose();
}
