using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Lumo.Quic.Platform;

namespace Lumo.Quic;

/// <summary>Owns one connection of the QUIC implementation: hands out its streams with ids from one sequence
/// (opened and accepted alike, first 1), keeps the streams it opened until they finish, and reports the
/// connection's end in the protocol's terms.</summary>
/// <remarks>
/// Opening is asynchronous underneath and may wait for the peer to allow another stream; <see cref="OpenStream"/>
/// waits for it on the worker pool, never in the caller's context, and for <see cref="StreamCreditTimeout"/> at
/// most. Once the release of its streams has begun no stream is opened.
/// </remarks>
public sealed class QConnection : IQuicConnection
{
    private static readonly System.Text.CompositeFormat s_noStreamCredit = System.Text.CompositeFormat.Parse(QuicTexts.NoStreamCredit);
    private int _streamIdSequence;
    private int _disposedFlag;
    private ConnectionClosedEventHandler? _onClosed;
    private readonly Lock _openLock = new();

    public QConnection(IQuicPlatformConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        QuicConnection = connection;
        connection.Closed += OnPlatformClosed;
    }

    public event ConnectionClosedEventHandler? OnClosed
    {
        add => AtomicEvent.Add(ref _onClosed, value);
        remove => AtomicEvent.Remove(ref _onClosed, value);
    }

    public ILogger Logger { get; } = NullLogger.Instance;
    public IQuicPlatformConnection QuicConnection { get; }
    public ConcurrentDictionary<long, QStream> Streams { get; } = new();
    public bool IsStoppedOpenStream { get; private set; }
    public bool Disposed => Volatile.Read(ref _disposedFlag) != 0;

    /// <summary>Longest wait for the peer to allow one more stream.</summary>
    public TimeSpan StreamCreditTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public IPEndPoint? LocalEndPoint => QuicConnection.LocalEndPoint;
    public EndPoint? RemoteEndPoint => QuicConnection.RemoteEndPoint;

    private void OnPlatformClosed(QuicClosedNotification notification)
    {
        var handlers = Volatile.Read(ref _onClosed);
        handlers?.Invoke(Helpers.MakeConnectionClosedEventArgs(this, notification));
    }

    public Task ConnectAsync() => QuicConnection.ConnectAsync();

    public Task CloseAsync() => QuicConnection.CloseAsync(0);

    /// <exception cref="InvalidOperationException">The connection is releasing its streams, or the peer allowed no
    /// further stream in time.</exception>
    public IQuicStream OpenStream()
    {
        lock (_openLock)
        {
            if (IsStoppedOpenStream) throw new InvalidOperationException(QuicTexts.CannotOpenStream);
            var stream = new QStream(OpenPlatformStream(), this);
            StorageStream(stream);
            return stream;
        }
    }

    private IQuicPlatformStream OpenPlatformStream()
    {
        using var timeout = new CancellationTokenSource(StreamCreditTimeout);
        var token = timeout.Token;
        // Run from the pool so the open captures no context of the caller (the script bridge sends from the main thread).
        var open = Task.Run(async () => await QuicConnection.OpenBidirectionalStreamAsync(token).ConfigureAwait(false), CancellationToken.None);
        try
        {
            return open.GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, s_noStreamCredit, StreamCreditTimeout.TotalSeconds));
        }
    }

    public async Task<IQuicStream> AcceptStreamAsync(CancellationToken cancellationToken)
    {
        var stream = await QuicConnection.AcceptInboundStreamAsync(cancellationToken).ConfigureAwait(false);
        return new QStream(stream, this);
    }

    public void StopOpenStream()
    {
        lock (_openLock) IsStoppedOpenStream = true;
    }

    public void OnStreamFinished(QStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Streams.TryRemove(stream.Id, out _);
    }

    public void ReleaseStreams()
    {
        StopOpenStream();
        foreach (var stream in Streams.Values.ToArray()) stream.Dispose();
    }

    internal int GenStreamId() => Interlocked.Increment(ref _streamIdSequence);

    internal void StorageStream(QStream stream) => Streams[stream.Id] = stream;

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _disposedFlag, 1, 0) != 0) return;
        ReleaseStreams();
        QuicConnection.Closed -= OnPlatformClosed;
        QuicConnection.Dispose();
    }
}
