using System.Net;
using System.Net.Quic;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using Lumo.Quic.Platform;

namespace QuicDouble;

/// <summary>One end of an in-memory QUIC connection.</summary>
/// <remarks>
/// Opening a stream waits while the peer's allowance of open inbound streams is used up; a stream gives its credit
/// back when the accepting end disposes it. Closing with a code ends both ends: the peer reports
/// <see cref="QuicShutdownByPeer"/> and its operations fail with <see cref="QuicError.ConnectionAborted"/> and the code;
/// this end reports nothing and its operations fail with <see cref="QuicError.OperationAborted"/>.
/// <see cref="ShutdownByTransport"/> ends both ends as an idle time-out or a transport error would.
/// </remarks>
public sealed class MemoryQuicConnection : IQuicPlatformConnection
{
    private readonly MemoryQuicPlatform _platform;
    private readonly QuicClientSettings? _settings;
    private readonly Channel<MemoryQuicStream> _inbound = Channel.CreateUnbounded<MemoryQuicStream>();
    private readonly CancellationTokenSource _ended = new();
    private readonly List<MemoryQuicStream> _streams = [];
    private readonly Lock _lock = new();
    private SemaphoreSlim _inboundCredit;
    private QuicException? _failure;
    private long _nextStreamId;
    private Action<QuicClosedNotification>? _closed;
    private int _closeCount;
    private int _disposeCount;

    internal MemoryQuicConnection(MemoryQuicPlatform platform, QuicClientSettings settings)
    {
        _platform = platform;
        _settings = settings;
        IsClient = true;
        _inboundCredit = new SemaphoreSlim(Math.Max(0, settings.MaxInboundBidirectionalStreams));
        LocalEndPoint = new IPEndPoint(IPAddress.Loopback, platform.NextClientPort());
        RemoteEndPoint = settings.RemoteEndPoint;
    }

    private MemoryQuicConnection(MemoryQuicPlatform platform, MemoryQuicConnection client, int maxInbound)
    {
        _platform = platform;
        IsClient = false;
        _inboundCredit = new SemaphoreSlim(Math.Max(0, maxInbound));
        _nextStreamId = 1;
        Peer = client;
        LocalEndPoint = client.RemoteEndPoint as IPEndPoint;
        RemoteEndPoint = client.LocalEndPoint;
        IsConnected = true;
    }

    public event Action<QuicClosedNotification>? Closed
    {
        add { lock (_lock) _closed += value; }
        remove { lock (_lock) _closed -= value; }
    }

    public bool IsClient { get; }
    public bool IsConnected { get; private set; }
    public MemoryQuicConnection? Peer { get; private set; }
    public IPEndPoint? LocalEndPoint { get; }
    public EndPoint? RemoteEndPoint { get; }

    /// <summary>How often a close reached this end (explicitly or by dispose).</summary>
    public int CloseCount => Volatile.Read(ref _closeCount);

    public int DisposeCount => Volatile.Read(ref _disposeCount);

    /// <summary>Whether this end has ended.</summary>
    public bool IsEnded => Volatile.Read(ref _failure) is not null;

    /// <summary>Streams of this end (opened and accepted), in order.</summary>
    public IReadOnlyList<MemoryQuicStream> Streams { get { lock (_lock) return [.. _streams]; } }

    internal MemoryQuicConnection Join(int serverMaxInbound)
    {
        var server = new MemoryQuicConnection(_platform, this, serverMaxInbound);
        Peer = server;
        IsConnected = true;
        return server;
    }

    public Task ConnectAsync()
    {
        // A pair made by CreatePair, and the server end, are connected from the start.
        if (IsConnected) return Task.CompletedTask;
        if (IsEnded || _settings is not { } settings) throw new InvalidOperationException("The connection has ended.");
        if (_platform.Find(settings.RemoteEndPoint) is not { } listener)
            return Task.FromException(new QuicException(QuicError.ConnectionRefused, null, "Connection refused."));
        if (!settings.ApplicationProtocols.Any(p => listener.Settings.ApplicationProtocols.Contains(p)))
            return Task.FromException(new AuthenticationException("No application protocol in common with the server."));
        if (listener.Settings.ServerCertificate is not { } certificate)
            return Task.FromException(new AuthenticationException("The server presented no certificate."));
        if (!Validate(settings, certificate))
            return Task.FromException(new AuthenticationException("The remote certificate was rejected."));
        var server = Join(listener.Settings.MaxInboundBidirectionalStreams);
        if (!listener.Offer(server))
        {
            IsConnected = false;
            return Task.FromException(new QuicException(QuicError.ConnectionRefused, null, "Connection refused."));
        }
        return Task.CompletedTask;
    }

    private bool Validate(QuicClientSettings settings, X509Certificate certificate)
    {
        using var cert = new X509Certificate2(certificate);
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        var errors = chain.Build(cert) ? SslPolicyErrors.None : SslPolicyErrors.RemoteCertificateChainErrors;
        return settings.ServerCertificateValidationCallback is { } callback ? callback(this, cert, chain, errors) : errors == SslPolicyErrors.None;
    }

    public Task CloseAsync(long errorCode)
    {
        Interlocked.Increment(ref _closeCount);
        if (End(new QuicException(QuicError.OperationAborted, null, "The connection was closed by this side."), null))
            Peer?.End(new QuicException(QuicError.ConnectionAborted, errorCode, $"Connection aborted by peer ({errorCode})."), new QuicShutdownByPeer(errorCode));
        return Task.CompletedTask;
    }

    /// <summary>The transport ends the connection at both ends (an idle time-out, a transport error).</summary>
    public void ShutdownByTransport(uint status, string text, QuicError error = QuicError.ConnectionIdle)
    {
        var notification = new QuicShutdownByTransport(status, text);
        End(new QuicException(error, null, text), notification);
        Peer?.End(new QuicException(error, null, text), notification);
    }

    /// <summary>Ends this end once: its streams and accepts fail with <paramref name="failure"/>, and
    /// <paramref name="notification"/>, when given, is reported.</summary>
    internal bool End(QuicException failure, QuicClosedNotification? notification)
    {
        if (Interlocked.CompareExchange(ref _failure, failure, null) is not null) return false;
        _ended.Cancel();
        _inbound.Writer.TryComplete();
        MemoryQuicStream[] streams;
        Action<QuicClosedNotification>? closed;
        lock (_lock)
        {
            streams = [.. _streams];
            closed = _closed;
        }
        foreach (var stream in streams) stream.Fail(failure);
        if (notification is not null) closed?.Invoke(notification);
        return true;
    }

    private QuicException Failure => Volatile.Read(ref _failure) ?? new QuicException(QuicError.OperationAborted, null, "The connection has ended.");

    public async ValueTask<IQuicPlatformStream> OpenBidirectionalStreamAsync(CancellationToken cancellationToken)
    {
        if (!IsConnected) throw new InvalidOperationException("The connection is not connected.");
        if (IsEnded) throw Failure;
        var peer = Peer!;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _ended.Token);
        try
        {
            await peer._inboundCredit.WaitAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (IsEnded)
        {
            throw Failure;
        }
        var id = Interlocked.Add(ref _nextStreamId, 4) - 4;
        var (local, remote) = MemoryQuicStream.CreatePair(id, this, peer);
        lock (_lock) _streams.Add(local);
        if (!peer.Deliver(remote))
        {
            local.Fail(Failure);
            throw Failure;
        }
        return local;
    }

    private bool Deliver(MemoryQuicStream stream)
    {
        lock (_lock)
        {
            if (IsEnded) return false;
            _streams.Add(stream);
        }
        return _inbound.Writer.TryWrite(stream);
    }

    internal void ReturnCredit() => _inboundCredit.Release();

    public async ValueTask<IQuicPlatformStream> AcceptInboundStreamAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await _inbound.Reader.ReadAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            throw Failure;
        }
    }

    /// <summary>Disposing a connection that is still up closes it with code 0, as the real one does.</summary>
    public void Dispose()
    {
        Interlocked.Increment(ref _disposeCount);
        if (!IsEnded && IsConnected) CloseAsync(0);
        End(new QuicException(QuicError.OperationAborted, null, "The connection has been disposed."), null);
    }
}
