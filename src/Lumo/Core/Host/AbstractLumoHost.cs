using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lumo.Transports;
using Lumo.UdpChannel;

namespace Lumo;

/// <summary>Transport-independent server host: an accept loop, one server connection per transport, and one shared
/// UDP socket whose datagrams are routed to side channels by their (From, To) pair.</summary>
/// <remarks><see cref="StartAsync"/> returns once the listener is bound (so <see cref="Listener"/> names the port);
/// the accept loop then runs until <see cref="StopAsync"/>; <see cref="Completion"/> is its task.</remarks>
public abstract class AbstractLumoHost : ILumoHost, IUdpChannelHost
{
    private volatile bool _stopped;
    private readonly HashSet<ILumoTransport> _transports = [];
    private readonly ConcurrentDictionary<string, ServerUdpTransport> _udpChannels = new();

    protected AbstractLumoHost(LumoHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        Logger = Globals.DefaultLogger;
    }

    public ILogger Logger { get; set; }
    public Func<ILumoTransport, ILumoServer>? ServerBuilder { get; set; }
    public LumoHostOptions Options { get; }
    public IListener? Listener { get; private set; }
    public UdpWireTransfer? Transfer { get; private set; }
    public UdpPacketBuilder PacketBuilder { get; } = new();
    public IReadOnlyDictionary<string, ServerUdpTransport> UdpChannels => _udpChannels;
    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>The bound side-channel endpoint, once the UDP side runs.</summary>
    public IPEndPoint? UdpEndPoint { get; private set; }

    /// <summary>Datagrams dropped by the shared socket: unparseable, for no bound pair, or from a refused sender.</summary>
    public long DroppedDatagrams => Transfer?.Dropped ?? 0;

    public int TransportCount { get { lock (_transports) return _transports.Count; } }

    protected abstract IListener CreateListener();

    public virtual Task StartAsync()
    {
        if (ServerBuilder is null) return Task.FromException(new InvalidOperationException("Not specified ServerBuilder"));
        StartUdp();
        try
        {
            Listener = CreateListener();
        }
        catch (Exception ex)
        {
            Transfer?.Dispose();
            return Task.FromException(ex);
        }
        Completion = AcceptLoopAsync(ServerBuilder);
        return Task.CompletedTask;
    }

    private async Task AcceptLoopAsync(Func<ILumoTransport, ILumoServer> serverBuilder)
    {
        await Task.Yield();
        while (!_stopped)
        {
            try
            {
                var transport = await Listener!.AcceptAsync().ConfigureAwait(false);
                if (transport is ILimitedTransport limited) limited.Limits = Options.TransportLimits();
                if (!TryAddTransport(transport))
                {
                    _ = RefuseAsync(transport);
                    continue;
                }
                _ = ServeAsync(transport, serverBuilder);
            }
            catch (Exception ex)
            {
                if (!_stopped) Logger.Info(string.Concat(ex.GetType().FullName, " ", ex.Message, " ", ex.StackTrace));
            }
        }
        Listener?.Dispose();
    }

    private void StartUdp()
    {
        try
        {
            var endPoint = new IPEndPoint(IPAddress.Parse(Options.UdpIP!), Options.UdpPort);
            var socket = new Socket(endPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Bind(endPoint);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            UdpEndPoint = (IPEndPoint)socket.LocalEndPoint!;
            Transfer = new UdpWireTransfer(socket);
            _ = Transfer.StartReceivingAsync(HandleDatagram);
        }
        catch (Exception ex)
        {
            // The host serves without a side channel; datagram sends are skipped.
            Logger.Info("UDP side channel not started: " + ex.Message);
        }
    }

    private bool HandleDatagram(ReadOnlyMemory<byte> datagram, EndPoint sender)
    {
        var (from, to, packets) = UdpPacketBuilder.Unpack(datagram);
        var frames = UdpHelper.PeekFrames(packets);
        if (!_udpChannels.TryGetValue(Key(from, to), out var channel))
        {
            Transfer?.CountDropped();
            return false;
        }
        foreach (var frame in frames)
        {
            if (!channel.HandlePeerMsg(new ReadOnlySequence<byte>(frame), sender))
            {
                Transfer?.CountDropped();
                break;
            }
        }
        return false;
    }

    private async Task ServeAsync(ILumoTransport transport, Func<ILumoTransport, ILumoServer> serverBuilder)
    {
        await Task.Yield();
        ILumoServer? server = null;
        var connected = false;
        try
        {
            try
            {
                server = serverBuilder(transport);
            }
            catch
            {
                await transport.StopAsync().ConfigureAwait(false);
                throw;
            }
            var interceptor = Options.Interceptor;
            interceptor.ExecuteOnClientConnectedSafe(server);
            connected = true;
            server.Interceptor = interceptor;
            if (server is LumoServer lumo) lumo.SetUdp(Options.UdpIP, UdpEndPoint?.Port ?? Options.UdpPort);
            if (server is LumoAbstract connection) connection.MaxStreamsPerSession = Options.MaxStreamsPerSession;
            await server.StartAsync().ConfigureAwait(false);
            if (server is LumoAbstract started) started.CloseWhenSessionless(Options.SessionlessTimeout, Options.Clock);
            await server.Completion.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // A failed handshake or a reset is the peer's or the network's doing and needs no stack trace.
            if (ex is IOException or SocketException or System.Security.Authentication.AuthenticationException) Logger.Error(LoggerHelper.BuildOneLine(ex));
            else Logger.Error(ex);
        }
        finally
        {
            if (connected && server is not null) Options.Interceptor.ExecuteOnClientDisconnectedSafe(server);
            try { if (server is not null) await server.DisposeAsync().ConfigureAwait(false); } catch (Exception ex) { Logger.Error(ex); }
            RemoveTransport(transport);
        }
    }

    /// <summary>Tells a connection above <see cref="LumoHostOptions.MaxConnections"/> why it is closed, then closes it.</summary>
    private async Task RefuseAsync(ILumoTransport transport)
    {
        try
        {
            await transport.StartAsync(CancellationToken.None).ConfigureAwait(false);
            var text = string.Create(CultureInfo.InvariantCulture, $"The server is full: at most {Options.MaxConnections} connections.");
            var error = new Exceptions.ConnectionErrorException(text).ToErrorFrame();
            transport.GetPipeline().Send(new Protocol.Encodings.DefaultPacketBuilder(DefaultSerializer.Instance).Build(error));
        }
        catch (Exception ex)
        {
            Logger.Info(LoggerHelper.BuildOneLine(ex));
        }
        finally
        {
            try { await transport.StopAsync().ConfigureAwait(false); } catch (Exception) { }
            transport.Dispose();
        }
    }

    public virtual async Task StopAsync()
    {
        _stopped = true;
        await ReleaseTransports().ConfigureAwait(false);
        Listener?.Dispose();
        Transfer?.Dispose();
        try { await Completion.ConfigureAwait(false); } catch (Exception) { }
    }

    /// <summary>Ends every connection being served and empties the set.</summary>
    /// <remarks>A TCP transport releases nothing on dispose, so each is stopped first; the stops run outside the
    /// set's mutex because they wait for the connection's last packets to leave.</remarks>
    public async Task ReleaseTransports()
    {
        ILumoTransport[] transports;
        lock (_transports)
        {
            transports = [.. _transports];
            _transports.Clear();
        }
        foreach (var t in transports)
        {
            try { await t.StopAsync().ConfigureAwait(false); } catch (Exception) { }
            t.Dispose();
        }
    }

    public static string Key(ushort from, ushort to) => string.Create(CultureInfo.InvariantCulture, $"{from}:{to}");

    public void BindChannel(ushort from, ushort to, ServerUdpTransport channel) => _udpChannels[Key(from, to)] = channel;

    public void UnbindChannel(ushort from, ushort to, ServerUdpTransport channel) =>
        _udpChannels.TryRemove(new KeyValuePair<string, ServerUdpTransport>(Key(from, to), channel));

    public async Task SendUdpMsgAsync(ushort from, ushort to, ReadOnlySequence<byte> packet, EndPoint peer)
    {
        if (Transfer is not { } transfer) return;
        var datagram = new UdpPacketBuilder { From = from, To = to }.Pack(packet);
        await transfer.SendAsync(datagram, peer).ConfigureAwait(false);
    }

    public void AddTransport(ILumoTransport transport) { lock (_transports) _transports.Add(transport); }

    /// <summary>Adds the transport unless <see cref="LumoHostOptions.MaxConnections"/> are already served.</summary>
    public bool TryAddTransport(ILumoTransport transport)
    {
        lock (_transports)
        {
            if (Options.MaxConnections > 0 && _transports.Count >= Options.MaxConnections) return false;
            return _transports.Add(transport);
        }
    }
    public void RemoveTransport(ILumoTransport transport) { lock (_transports) _transports.Remove(transport); }
}
