using System.Net;
using System.Net.Quic;
using System.Net.Security;
using System.Runtime.Versioning;

namespace Lumo.Quic.Platform;

/// <summary>The runtime's QUIC implementation behind the platform seams.</summary>
/// <remarks>Where the runtime has no QUIC library, making a connection or a listener works but connecting and
/// listening fail with a <see cref="PlatformNotSupportedException"/> ("QUIC is not supported on this machine"),
/// leaving nothing running. Streams and connections end with application error code 0.</remarks>
public sealed class SystemQuicPlatform : IQuicPlatform
{
    public const string NotSupportedText = "QUIC is not supported on this machine";

    public static SystemQuicPlatform Instance { get; } = new();

    private SystemQuicPlatform() { }

    public bool IsSupported => QuicConnection.IsSupported && QuicListener.IsSupported;

    public IQuicPlatformConnection CreateConnection(QuicClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new Connection(settings);
    }

    public IQuicPlatformListener Listen(QuicListenerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!QuicListener.IsSupported) throw new PlatformNotSupportedException(NotSupportedText);
        var options = new QuicListenerOptions
        {
            ListenEndPoint = settings.ListenEndPoint,
            ApplicationProtocols = [.. settings.ApplicationProtocols],
            ConnectionOptionsCallback = (_, _, _) => QuicListener.IsSupported ? ValueTask.FromResult(new QuicServerConnectionOptions
            {
                DefaultStreamErrorCode = 0,
                DefaultCloseErrorCode = 0,
                MaxInboundBidirectionalStreams = settings.MaxInboundBidirectionalStreams,
                ServerAuthenticationOptions = new SslServerAuthenticationOptions
                {
                    ApplicationProtocols = [.. settings.ApplicationProtocols],
                    ServerCertificate = settings.ServerCertificate,
                    ClientCertificateRequired = false,
                },
            }) : throw new PlatformNotSupportedException(NotSupportedText),
        };
        return new Listener(QuicListener.ListenAsync(options).AsTask().GetAwaiter().GetResult());
    }

    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("windows")]
    [SupportedOSPlatform("macos")]
    private sealed class Listener(QuicListener listener) : IQuicPlatformListener
    {
        public IPEndPoint LocalEndPoint => listener.LocalEndPoint;

        public async ValueTask<IQuicPlatformConnection> AcceptConnectionAsync(CancellationToken cancellationToken) =>
            new Connection(await listener.AcceptConnectionAsync(cancellationToken).ConfigureAwait(false));

        public void Dispose() => listener.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The runtime reports a connection's end only through the operations that fail on it; the pending
    /// accept of inbound streams, which the transport always has, turns that failure into <see cref="Closed"/>.</summary>
    private sealed class Connection : IQuicPlatformConnection
    {
        private readonly QuicClientSettings? _settings;
        private QuicConnection? _connection;
        private int _closedFlag;
        private Action<QuicClosedNotification>? _closed;

        public Connection(QuicClientSettings settings) => _settings = settings;

        [SupportedOSPlatform("linux")]
        [SupportedOSPlatform("windows")]
        [SupportedOSPlatform("macos")]
        public Connection(QuicConnection accepted) => _connection = accepted;

        public event Action<QuicClosedNotification>? Closed
        {
            add => AtomicEvent.Add(ref _closed, value);
            remove => AtomicEvent.Remove(ref _closed, value);
        }

        public IPEndPoint? LocalEndPoint => QuicConnection.IsSupported ? _connection?.LocalEndPoint : null;
        public EndPoint? RemoteEndPoint => QuicConnection.IsSupported ? _connection?.RemoteEndPoint : _settings?.RemoteEndPoint;

        public async Task ConnectAsync()
        {
            if (!QuicConnection.IsSupported) throw new PlatformNotSupportedException(NotSupportedText);
            if (_connection is not null || _settings is not { } settings) throw new InvalidOperationException("The connection is already connected.");
            var validation = settings.ServerCertificateValidationCallback;
            _connection = await QuicConnection.ConnectAsync(new QuicClientConnectionOptions
            {
                RemoteEndPoint = settings.RemoteEndPoint,
                DefaultStreamErrorCode = 0,
                DefaultCloseErrorCode = 0,
                MaxInboundBidirectionalStreams = settings.MaxInboundBidirectionalStreams,
                IdleTimeout = settings.IdleTimeout,
                ClientAuthenticationOptions = new SslClientAuthenticationOptions
                {
                    ApplicationProtocols = [.. settings.ApplicationProtocols],
                    TargetHost = string.IsNullOrEmpty(settings.TargetHost) ? settings.RemoteEndPoint.Address.ToString() : settings.TargetHost,
                    RemoteCertificateValidationCallback = validation,
                },
            }).ConfigureAwait(false);
        }

        private QuicConnection Live() => _connection ?? throw new InvalidOperationException("The connection is not connected.");

        public async Task CloseAsync(long errorCode)
        {
            if (!QuicConnection.IsSupported || _connection is null) return;
            Interlocked.Exchange(ref _closedFlag, 1);
            await _connection.CloseAsync(errorCode).ConfigureAwait(false);
        }

        public async ValueTask<IQuicPlatformStream> OpenBidirectionalStreamAsync(CancellationToken cancellationToken)
        {
            if (!QuicConnection.IsSupported) throw new PlatformNotSupportedException(NotSupportedText);
            return new Stream(await Live().OpenOutboundStreamAsync(QuicStreamType.Bidirectional, cancellationToken).ConfigureAwait(false));
        }

        public async ValueTask<IQuicPlatformStream> AcceptInboundStreamAsync(CancellationToken cancellationToken)
        {
            if (!QuicConnection.IsSupported) throw new PlatformNotSupportedException(NotSupportedText);
            try
            {
                return new Stream(await Live().AcceptInboundStreamAsync(cancellationToken).ConfigureAwait(false));
            }
            catch (QuicException ex)
            {
                if (Notification(ex) is { } notification && Interlocked.Exchange(ref _closedFlag, 1) == 0)
                    Volatile.Read(ref _closed)?.Invoke(notification);
                throw;
            }
        }

        [SupportedOSPlatform("linux")]
        [SupportedOSPlatform("windows")]
        [SupportedOSPlatform("macos")]
        private static QuicClosedNotification? Notification(QuicException ex) => ex.QuicError switch
        {
            QuicError.ConnectionAborted => new QuicShutdownByPeer(ex.ApplicationErrorCode ?? 0),
            QuicError.ConnectionIdle or QuicError.ConnectionTimeout or QuicError.TransportError =>
                new QuicShutdownByTransport(unchecked((uint)(ex.TransportErrorCode ?? (long)ex.QuicError)), ex.Message),
            QuicError.OperationAborted => null,
            _ => new QuicClosedNotification(),
        };

        public void Dispose()
        {
            Interlocked.Exchange(ref _closedFlag, 1);
            if (QuicConnection.IsSupported) _connection?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("windows")]
    [SupportedOSPlatform("macos")]
    private sealed class Stream(QuicStream stream) : IQuicPlatformStream
    {
        public long Id => stream.Id;
        public bool CanRead => stream.CanRead;
        public bool CanWrite => stream.CanWrite;

        public ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken) => stream.ReadAsync(buffer, cancellationToken);

        public ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, bool completeWrites, CancellationToken cancellationToken) =>
            stream.WriteAsync(buffer, completeWrites, cancellationToken);

        public void Shutdown()
        {
            if (stream.CanRead) stream.Abort(QuicAbortDirection.Read, 0);
            if (stream.CanWrite) stream.CompleteWrites();
        }

        public void Dispose() => stream.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
