using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Lumo.Pipelines;
using Lumo.Protocol;

namespace Lumo.Transports.Tcp;

/// <summary>Lumo over one TCP connection (optionally TLS), with its UDP side channel; shared by client and server.</summary>
/// <remarks>
/// Everything received, reliable and UDP, goes into <see cref="Deliveries"/>. The closed event reports the peer's
/// close (<see cref="ConnectionErrorCode.ClosedByPeer"/>) and network failures (<see cref="ConnectionErrorCode.ClosedUnexpected"/>
/// with the socket's native code); a local stop and a malformed packet raise none. A stopped transport is not restarted.
/// </remarks>
public abstract class TcpLumoTransport : ILumoTransport, ILimitedTransport
{
    private TcpLumoChannel? _channel;
    private int _stopedFlag;
    private int _closedReported;
    private ConnectionClosedEventHandler? _onClosed;

    protected TcpLumoTransport(IUdpTransport udpTransport)
    {
        ArgumentNullException.ThrowIfNull(udpTransport);
        Logger = Globals.DefaultLogger;
        UdpTransport = udpTransport;
        UdpPipeline = new UdpPipeline(udpTransport);
    }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }


    /// <summary>Completed until started; then the channel's frame loop.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public ILogger Logger { get; set; }
    public IInterceptor? Interceptor { get; set; }
    public AsyncQueue<Delivery> Deliveries { get; } = new();
    public IUdpTransport UdpTransport { get; }
    public UdpPipeline UdpPipeline { get; }

    /// <summary>Largest frame accepted from the peer; a longer announced length ends the connection.</summary>
    public int MaxFrameSize { get; set; } = ProtocolConstants.DefaultMaxFrameSize;

    /// <summary>Limits of a server connection; set before <see cref="StartAsync"/>. A client keeps <see cref="TransportLimits.None"/>.</summary>
    public TransportLimits Limits { get; set; } = TransportLimits.None;

    public Task WhenSendRoom() => _channel?.WhenSendRoom() ?? Task.CompletedTask;

    /// <summary>Whether a closed event has been raised.</summary>
    protected bool HasReportedClose => Volatile.Read(ref _closedReported) != 0;

    IAsyncEnumerable<Delivery> ILumoTransport.Deliveries => Deliveries;

    public abstract EndPoint? LocalEndPoint { get; }
    public abstract EndPoint? RemoteEndPoint { get; }

    /// <exception cref="InvalidOperationException">Before <see cref="StartAsync"/> has completed.</exception>
    public IPipeline GetPipeline() => (_channel ?? throw new InvalidOperationException("The transport has not started.")).Pipeline;

    public IPipeline GetUdpPipeline() => UdpPipeline;

    public void UdpBind(ushort from, ushort to, string ip, int port) => UdpTransport.Bind(from, to, ip, port);

    /// <summary>Connects (client) or wraps the accepted socket (server), starts the pumps and the frame loop.</summary>
    public virtual async Task StartAsync(CancellationToken cancellationToken)
    {
        var stream = await CreateLumoStream();
        stream.Interceptor = Interceptor;
        stream.OnClosed += OnConnectionClosed;
        stream.Start();
        var channel = new TcpLumoChannel(this, stream);
        _channel = channel;
        Completion = channel.Completion;
        _ = AwaitChannelClosed();
        _ = AcceptUdpMessageAsync();
    }

    /// <summary>The stream pumps of a freshly connected socket.</summary>
    protected abstract Task<LumoStream> CreateLumoStream();

    protected virtual ITransportStream CreateTransportStream() => throw new NotImplementedException();

    private void OnConnectionClosed(ConnectionClosedEventArgs e)
    {
        Interlocked.Exchange(ref _closedReported, 1);
        RaiseClosed(new ConnectionClosedEventArgs(this, e.ErrorCode, e.NativeErrorCode, e.Message));
    }

    protected void RaiseClosed(ConnectionClosedEventArgs e)
    {
        Interlocked.Exchange(ref _closedReported, 1);
        Volatile.Read(ref _onClosed)?.Invoke(e);
    }

    private async Task AwaitChannelClosed()
    {
        try
        {
            await Completion.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The frame loop's end is all that matters here.
        }
        await StopAsync().ConfigureAwait(false);
    }

    private async Task AcceptUdpMessageAsync()
    {
        await Task.Yield();
        try
        {
            await foreach (var frame in UdpTransport.Frames.ConfigureAwait(false))
            {
                if (!Deliveries.Enqueue(new Delivery(frame, UdpPipeline))) return;
            }
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
    }

    /// <summary>Stops once: deliveries end, packets already handed over get a short while to leave, then the
    /// stream and its socket go and the side channel stops.</summary>
    public virtual async Task StopAsync()
    {
        if (Interlocked.CompareExchange(ref _stopedFlag, 1, 0) != 0) return;
        Deliveries.CompleteEnqueueing();
        if (_channel is { } channel)
        {
            await channel.CloseOutputAsync().ConfigureAwait(false);
            channel.Dispose();
        }
        await UdpTransport.StopAsync().ConfigureAwait(false);
    }

    /// <summary>Nothing to release: stopping and the stream's end release everything.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    internal static async Task<Stream> WrapClientTls(Stream stream, ClientSslOptions options, RemoteCertificateValidationCallback validation)
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false, validation);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = options.TargetHost,
            EnabledSslProtocols = options.SslProtocol,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        }).ConfigureAwait(false);
        return tls;
    }

    internal static async Task<Stream> WrapServerTls(Stream stream, ServerSslOptions options)
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
        {
            ServerCertificate = options.Certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = options.SslProtocol,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        }).ConfigureAwait(false);
        return tls;
    }
}
