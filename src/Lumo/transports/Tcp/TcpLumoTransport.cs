using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Transports.Internal;

namespace Lumo.Transports.Tcp;

/// <summary>Lumo over one TCP connection (optionally TLS), with its UDP side channel.</summary>
/// <remarks>
/// Everything received, reliable and UDP, goes into <see cref="Deliveries"/>. A length prefix beyond
/// <see cref="MaxFrameSize"/> ends the connection with a ConnectionError frame. The closed event reports the peer's
/// close (<see cref="ConnectionErrorCode.ClosedByPeer"/>) and network failures (<see cref="ConnectionErrorCode.ClosedUnexpected"/>
/// with the socket's native code); a local stop raises none.
/// </remarks>
public abstract class TcpLumoTransport : ILumoTransport
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(2);

    private readonly AsyncQueue<Delivery> _deliveries = new();
    private PipeFrameChannel? _channel;
    private StreamDuplexPipe? _pipe;
    private Socket? _socket;
    private Stream? _stream;
    private int _stopedFlag;

    protected TcpLumoTransport(IUdpTransport udpTransport)
    {
        ArgumentNullException.ThrowIfNull(udpTransport);
        UdpTransport = udpTransport;
        UdpPipeline = new UdpPipeline(udpTransport);
        Logger = Globals.DefaultLogger;
    }

    public event ConnectionClosedEventHandler? OnClosed;

    public Task Completion { get; private set; } = Task.CompletedTask;
    public ILogger Logger { get; set; }
    public IInterceptor? Interceptor { get; set; }
    public IUdpTransport UdpTransport { get; }
    public UdpPipeline UdpPipeline { get; }
    public int MaxFrameSize { get; set; } = ProtocolConstants.DefaultMaxFrameSize;
    public IAsyncEnumerable<Delivery> Deliveries => _deliveries;
    public abstract EndPoint? LocalEndPoint { get; }
    public abstract EndPoint? RemoteEndPoint { get; }

    /// <summary>Connects (client) or wraps the accepted socket (server); TLS is negotiated here.</summary>
    protected abstract Task<(Socket Socket, Stream Stream)> CreateLumoStream();

    public IPipeline GetPipeline() => (_channel ?? throw new InvalidOperationException("The transport has not started.")).Pipeline;

    public IPipeline GetUdpPipeline() => UdpPipeline;

    public void UdpBind(ushort from, ushort to, string ip, int port) => UdpTransport.Bind(from, to, ip, port);

    public virtual async Task StartAsync(CancellationToken cancellationToken)
    {
        var (socket, stream) = await CreateLumoStream().ConfigureAwait(false);
        _socket = socket;
        _stream = stream;
        _pipe = new StreamDuplexPipe(stream, Interceptor);
        var channel = new PipeFrameChannel(_pipe, _deliveries, MaxFrameSize, Logger) { Interceptor = Interceptor };
        channel.Ended += OnChannelEnded;
        _channel = channel;
        channel.Start();
        Completion = channel.Completion;
        _ = AwaitChannelClosed();
        _ = AcceptUdpMessageAsync();
    }

    private void OnChannelEnded(FrameLoopEnd end)
    {
        var args = end.Kind switch
        {
            FrameLoopEndKind.PeerClosed => new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedByPeer, "Connection has been closed by peer."),
            FrameLoopEndKind.Failed => Unexpected(end.Error!),
            _ => null,
        };
        if (args is null) return;
        try
        {
            OnClosed?.Invoke(args);
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
    }

    private ConnectionClosedEventArgs? Unexpected(Exception error)
    {
        var socketError = error as SocketException ?? error.InnerException as SocketException;
        if (socketError is not null)
        {
            if (socketError.SocketErrorCode == SocketError.Success) return null;
            return new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedUnexpected, socketError.NativeErrorCode,
                string.Format(CultureInfo.InvariantCulture, "Connection has been closed unexpectedly: {0} {1}", socketError.NativeErrorCode, socketError.Message));
        }
        Logger.Error(error);
        return new ConnectionClosedEventArgs(this, ConnectionErrorCode.ClosedUnexpected,
            "Connection has been closed unexpectedly: " + error.Message + " " + error.StackTrace);
    }

    private async Task AwaitChannelClosed()
    {
        try { await Completion.ConfigureAwait(false); } catch (Exception) { }
        await StopAsync().ConfigureAwait(false);
    }

    private async Task AcceptUdpMessageAsync()
    {
        await Task.Yield();
        try
        {
            await foreach (var frame in UdpTransport.Frames.ConfigureAwait(false))
            {
                if (!_deliveries.Enqueue(new Delivery(frame, UdpPipeline))) return;
            }
        }
        catch (Exception ex)
        {
            Logger.Error(ex);
        }
    }

    /// <summary>Stops once: deliveries end, queued packets get a short while to leave, then the socket closes.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.CompareExchange(ref _stopedFlag, 1, 0) != 0) return;
        _deliveries.CompleteEnqueueing();
        if (_channel is { } channel)
        {
            channel.Close();
            if (_pipe is { } pipe) await Task.WhenAny(pipe.SendCompletion, Task.Delay(s_drainLimit)).ConfigureAwait(false);
        }
        try { _socket?.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { _stream?.Dispose(); } catch (Exception) { }
        try { _socket?.Dispose(); } catch (Exception) { }
        await UdpTransport.StopAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    internal static async Task<Stream> WrapClientTls(Stream stream, ClientSslOptions options)
    {
        var tls = new System.Net.Security.SslStream(stream, leaveInnerStreamOpen: false, (sender, certificate, chain, errors) =>
            options.ServerCertificateValidationCallback is { } callback
                ? callback(sender, certificate, chain, errors)
                : errors == System.Net.Security.SslPolicyErrors.None);
        await tls.AuthenticateAsClientAsync(new System.Net.Security.SslClientAuthenticationOptions
        {
            TargetHost = options.TargetHost,
            EnabledSslProtocols = options.SslProtocol,
            CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
        }).ConfigureAwait(false);
        return tls;
    }

    internal static async Task<Stream> WrapServerTls(Stream stream, ServerSslOptions options)
    {
        var tls = new System.Net.Security.SslStream(stream, leaveInnerStreamOpen: false);
        await tls.AuthenticateAsServerAsync(new System.Net.Security.SslServerAuthenticationOptions
        {
            ServerCertificate = options.Certificate,
            ClientCertificateRequired = false,
            EnabledSslProtocols = options.SslProtocol,
            CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
        }).ConfigureAwait(false);
        return tls;
    }
}
