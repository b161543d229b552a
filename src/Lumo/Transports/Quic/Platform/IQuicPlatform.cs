using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.Quic.Platform;

/// <summary>The QUIC implementation under the wrappers: it makes client connections and listeners. The runtime's
/// implementation is <see cref="SystemQuicPlatform"/>; tests and benchmarks put an in-memory one in its place.</summary>
public interface IQuicPlatform
{
    bool IsSupported { get; }

    /// <summary>A client connection, not yet connected.</summary>
    IQuicPlatformConnection CreateConnection(QuicClientSettings settings);

    /// <summary>A listener, listening when this returns.</summary>
    IQuicPlatformListener Listen(QuicListenerSettings settings);
}

/// <summary>What a client connection is made with.</summary>
public sealed record QuicClientSettings
{
    public required IPEndPoint RemoteEndPoint { get; init; }
    public required IReadOnlyList<SslApplicationProtocol> ApplicationProtocols { get; init; }
    public int MaxInboundBidirectionalStreams { get; init; } = 100;

    /// <summary>Zero keeps the implementation's own idle timeout.</summary>
    public TimeSpan IdleTimeout { get; init; }

    /// <summary>Name the server certificate is checked against; empty for the address itself.</summary>
    public string TargetHost { get; init; } = string.Empty;

    /// <summary>When set it alone decides whether the server certificate is accepted; else the standard rules do.</summary>
    public RemoteCertificateValidationCallback? ServerCertificateValidationCallback { get; init; }
}

/// <summary>What a listener is made with.</summary>
public sealed record QuicListenerSettings
{
    public required IPEndPoint ListenEndPoint { get; init; }
    public required IReadOnlyList<SslApplicationProtocol> ApplicationProtocols { get; init; }
    public int MaxInboundBidirectionalStreams { get; init; } = 100;
    public X509Certificate? ServerCertificate { get; init; }
}

/// <summary>Why a connection ended, as the implementation reports it.</summary>
/// <remarks>This base type stands for any other reason; the two derived ones carry their details.</remarks>
public record QuicClosedNotification;

/// <summary>The transport itself ended the connection (idle, time-out, a transport error).</summary>
public sealed record QuicShutdownByTransport(uint Status, string Text) : QuicClosedNotification;

/// <summary>The peer closed the connection with its application error code.</summary>
public sealed record QuicShutdownByPeer(long ErrorCode) : QuicClosedNotification;

/// <summary>One QUIC connection of the implementation.</summary>
/// <remarks><see cref="Closed"/> is raised once when the peer or the network ends the connection, on any thread;
/// never for this side's own close or dispose. After the connection has gone, a pending accept fails with a
/// <see cref="System.Net.Quic.QuicException"/>.</remarks>
public interface IQuicPlatformConnection : IDisposable
{
    event Action<QuicClosedNotification>? Closed;
    IPEndPoint? LocalEndPoint { get; }
    EndPoint? RemoteEndPoint { get; }
    Task ConnectAsync();

    /// <summary>Closes with an application error code the peer sees.</summary>
    Task CloseAsync(long errorCode);

    /// <summary>Opens a bidirectional stream; waits while the peer allows no further stream.</summary>
    ValueTask<IQuicPlatformStream> OpenBidirectionalStreamAsync(CancellationToken cancellationToken);

    ValueTask<IQuicPlatformStream> AcceptInboundStreamAsync(CancellationToken cancellationToken);
}

/// <summary>One bidirectional QUIC stream: two independent directions, each with its own end of data.</summary>
public interface IQuicPlatformStream : IDisposable
{
    long Id { get; }
    bool CanRead { get; }
    bool CanWrite { get; }

    /// <returns>Bytes read; 0 at the end of the peer's data.</returns>
    ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken);

    ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, bool completeWrites, CancellationToken cancellationToken);

    /// <summary>Ends this side's data gracefully and gives up reading the peer's: what a stream that is done does.</summary>
    void Shutdown();
}

/// <summary>Accepts incoming connections.</summary>
public interface IQuicPlatformListener : IDisposable
{
    IPEndPoint LocalEndPoint { get; }
    ValueTask<IQuicPlatformConnection> AcceptConnectionAsync(CancellationToken cancellationToken);
}
