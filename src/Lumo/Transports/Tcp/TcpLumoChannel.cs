using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;

namespace Lumo.Transports.Tcp;

/// <summary>Between the stream of one connection and the protocol core: a frame loop that cuts received bytes into
/// deliveries, and the <see cref="Outputer"/> through which every outgoing packet reaches the stream, one whole packet
/// at a time.</summary>
/// <remarks>
/// Exactly one packet is taken per read; each frame is copied into its own array so the pipe memory is free at once.
/// A length prefix that is negative, does not fit with its prefix into a signed 32-bit length, or exceeds the
/// transport's <see cref="TcpLumoTransport.MaxFrameSize"/> ends the channel after one ConnectionError frame to the peer.
/// Writers are admitted by <see cref="OutputSyncLock"/> in arrival order, so concurrent packets never interleave.
/// Under the transport's <see cref="TransportLimits"/> the loop pauses while too much waits to be sent, and a frame
/// that stays incomplete too long ends the channel with one ConnectionError frame, like a malformed length.
/// </remarks>
public sealed class TcpLumoChannel : IDisposable
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(2);

    private bool _disposed;
    private IDisposable? _sub;
    private readonly ByteBacklog? _backlog;
    private readonly ByteBacklog? _receiveBacklog;
    private readonly TransportLimits _limits;
    private readonly Lock _partialLock = new();
    private ITimer? _partialTimer;
    private bool _partialArmed;
    private volatile bool _partialTimedOut;
    private readonly System.Collections.Concurrent.ConcurrentQueue<ReadOnlySequence<byte>> _writes = new();
    private int _queuedWrites;

    public TcpLumoChannel(TcpLumoTransport transport, ILumoStream stream)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(stream);
        OutputSyncLock = new SemaphoreSlim(1, 1);
        Transport = transport;
        Stream = stream;
        _limits = transport.Limits;
        if (stream is LumoStream lumoStream)
        {
            _backlog = lumoStream.SendBacklog;
            _backlog.Limit = _limits.MaxSendQueueBytes;
            _receiveBacklog = lumoStream.ReceiveBacklog;
            _receiveBacklog.Limit = _limits.MaxSendQueueBytes;
        }
        Outputer = CreateOutputer();
        Pipeline = new Pipeline(Outputer, 0);
        Completion = StartReceiving();
    }

    public SemaphoreSlim OutputSyncLock { get; }

    /// <summary>The frame loop; completes when it has ended, never with an error.</summary>
    public Task Completion { get; }

    public TcpLumoTransport Transport { get; }
    public ILumoStream Stream { get; }
    public Publisher<ReadOnlySequence<byte>> Outputer { get; }

    /// <summary>The pipeline of every delivery and sender: it holds nothing but the outputer, so one serves all.</summary>
    internal Pipeline Pipeline { get; }

    private Publisher<ReadOnlySequence<byte>> CreateOutputer()
    {
        var outputer = new Publisher<ReadOnlySequence<byte>>();
        _sub = outputer.Subscribe(packet => _ = OutputPacket(packet), _ => Dispose(), Dispose);
        return outputer;
    }

    internal Task WhenSendRoom() => _backlog is { IsOverLimit: true } backlog ? backlog.WaitForRoomAsync() : Task.CompletedTask;

    /// <summary>Writes one whole packet into the stream's send pipe under the lock.</summary>
    /// <remarks>Packets queue in the order of the calls. The writer that finds nobody writing takes the lock and
    /// copies every queued packet, its own and those that arrive meanwhile, into the pipe, then flushes once per
    /// batch; the others return at once and their packets leave with that batch. The task completes when the
    /// packet has been written (for the writer in charge) or handed over (for the others). A failed write ends only
    /// that packet: the network failure surfaces through the stream's closed event.</remarks>
    public Task OutputPacket(ReadOnlySequence<byte> packet)
    {
        _backlog?.Add(packet.Length);
        _writes.Enqueue(packet);
        return Interlocked.Increment(ref _queuedWrites) == 1 ? DrainWritesAsync() : Task.CompletedTask;
    }

    private async Task DrainWritesAsync()
    {
        await OutputSyncLock.WaitAsync().ConfigureAwait(false);
        try
        {
            var output = Stream.Output;
            while (true)
            {
                var taken = 0;
                while (_writes.TryDequeue(out var packet))
                {
                    taken++;
                    if (_disposed) continue;
                    try
                    {
                        foreach (var segment in packet) output.Write(segment.Span);
                    }
                    catch (Exception)
                    {
                        // The pipe is completed: the packet is dropped like any write after the close.
                    }
                }
                if (taken > 0 && !_disposed)
                {
                    try
                    {
                        await output.FlushAsync().ConfigureAwait(false);
                    }
                    catch (Exception)
                    {
                        // Nobody waits for this write.
                    }
                }
                var left = Interlocked.Add(ref _queuedWrites, -taken);
                if (left == 0) return;
                // A writer between its enqueue and its count: its packet is a moment away.
                if (taken == 0) Thread.Yield();
            }
        }
        finally
        {
            OutputSyncLock.Release();
        }
    }

    /// <summary>Lets the packets already handed over leave before the stream goes: completes the send pipe after the
    /// last admitted writer and, while some are still unsent, waits for a short while at most until the send pump has
    /// written everything.</summary>
    internal async Task CloseOutputAsync()
    {
        if (_disposed) return;
        if (!await OutputSyncLock.WaitAsync(s_drainLimit).ConfigureAwait(false)) return;
        try
        {
            await Stream.Output.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already completed.
        }
        finally
        {
            OutputSyncLock.Release();
        }
        // Every byte handed over has reached the network: the pump's own end may wait on a context that is
        // busy closing, and nothing is lost by not waiting for it.
        if (Stream is LumoStream lumoStream && lumoStream.SendBacklog.Bytes > 0)
            await Task.WhenAny(lumoStream.SendCompletion, Task.Delay(s_drainLimit)).ConfigureAwait(false);
    }

    private async Task StartReceiving()
    {
        var reader = Stream.Input;
        try
        {
            while (true)
            {
                if (_backlog is { IsOverLimit: true } backlog)
                {
                    // Paused by our own limit: the frame in progress cannot complete meanwhile, so its clock stops.
                    DisarmPartialFrameTimer();
                    await backlog.WaitForRoomAsync().ConfigureAwait(false);
                }
                var read = await reader.ReadAsync().ConfigureAwait(false);
                if (read.IsCanceled)
                {
                    if (_partialTimedOut) throw new TimeoutException(PartialFrameTimedOutText());
                    break;
                }
                var buffer = read.Buffer;
                if (buffer.IsEmpty && read.IsCompleted) break;
                var length = ProtocolHelpers.PeekFrameLength(buffer);
                if (buffer.Length >= ProtocolConstants.LENGTHSIZE)
                {
                    var maximum = Math.Min(Transport.MaxFrameSize, int.MaxValue - ProtocolConstants.LENGTHSIZE);
                    if (length < 0 || length > maximum)
                    {
                        reader.AdvanceTo(buffer.Start);
                        // Our own words for the peer and the log: a runtime message would name parameters of this code.
                        throw new ArgumentOutOfRangeException(null, length < 0
                            ? string.Create(CultureInfo.InvariantCulture, $"Frame length {length} is negative.")
                            : string.Create(CultureInfo.InvariantCulture, $"Frame length {length} exceeds the maximum {maximum}."));
                    }
                }
                if (buffer.Length < ProtocolConstants.LENGTHSIZE || buffer.Length - ProtocolConstants.LENGTHSIZE < length)
                {
                    // Wait for the rest; a partial packet at the end of the stream is dropped.
                    ArmPartialFrameTimer(reader);
                    MakeRoomForFrame(buffer.Length, length);
                    reader.AdvanceTo(buffer.Start, buffer.End);
                    if (read.IsCompleted) break;
                    continue;
                }
                DisarmPartialFrameTimer();
                if (_receiveBacklog is { } received && received.Limit != _limits.MaxSendQueueBytes) received.Limit = _limits.MaxSendQueueBytes;
                var frame = buffer.Slice(ProtocolConstants.LENGTHSIZE, length).ToArray();
                var delivery = new Delivery(new ReadOnlySequence<byte>(frame), Pipeline);
                if (!Transport.Deliveries.Enqueue(delivery))
                {
                    reader.AdvanceTo(buffer.Start);
                    break;
                }
                reader.AdvanceTo(buffer.GetPosition(length + ProtocolConstants.LENGTHSIZE));
                _receiveBacklog?.Remove(length + ProtocolConstants.LENGTHSIZE);
            }
            await reader.CompleteAsync().ConfigureAwait(false);
            Outputer.OnCompleted();
        }
        catch (Exception ex)
        {
            if (ex is ArgumentOutOfRangeException or TimeoutException)
            {
                Transport.Logger.Error(LoggerHelper.BuildOneLine(ex));
                await SendFatalAsync(ex.Message).ConfigureAwait(false);
            }
            Outputer.OnError(ex);
        }
        finally
        {
            _receiveBacklog?.Release();
            lock (_partialLock) _partialTimer?.Dispose();
        }
    }

    // A frame larger than the read-ahead limit must still be able to arrive whole: the limit grows for it, and
    // shrinks back once it has been taken.
    private void MakeRoomForFrame(long buffered, int length)
    {
        if (_receiveBacklog is not { } backlog || _limits.MaxSendQueueBytes <= 0) return;
        var needed = Math.Max(buffered, (long)length + ProtocolConstants.LENGTHSIZE) + 4096;
        var limit = Math.Max(_limits.MaxSendQueueBytes, needed);
        if (limit == backlog.Limit) return;
        backlog.Limit = limit;
        backlog.Remove(0);
    }

    private string PartialFrameTimedOutText() => string.Create(CultureInfo.InvariantCulture,
        $"No whole frame arrived within {_limits.PartialFrameTimeout.TotalSeconds:0.###} seconds of its first byte.");

    // One timer per channel, re-armed for each frame that does not arrive in one read.
    private void ArmPartialFrameTimer(PipeReader reader)
    {
        if (!_limits.HasPartialFrameTimeout) return;
        lock (_partialLock)
        {
            if (_partialArmed) return;
            _partialArmed = true;
            _partialTimer ??= _limits.Clock.CreateTimer(_ => OnPartialFrameTimeout(reader), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _partialTimer.Change(_limits.PartialFrameTimeout, Timeout.InfiniteTimeSpan);
        }
    }

    private void DisarmPartialFrameTimer()
    {
        if (!_partialArmed) return;
        lock (_partialLock)
        {
            _partialArmed = false;
            _partialTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    private void OnPartialFrameTimeout(PipeReader reader)
    {
        lock (_partialLock)
        {
            if (!_partialArmed) return;
            _partialTimedOut = true;
        }
        reader.CancelPendingRead();
    }

    // A connection-level failure is told to the peer before the connection goes.
    private async Task SendFatalAsync(string text)
    {
        try
        {
            var error = new LumoProtocolException(ErrorCodes.ConnectionError, text).ToErrorFrame();
            await OutputPacket(new DefaultPacketBuilder(DefaultSerializer.Instance).Build(error)).ConfigureAwait(false);
            await CloseOutputAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The peer may already be gone; closing follows either way.
        }
    }

    /// <remarks>The write lock is left undisposed on purpose: disposing it would strand every writer and drain still
    /// waiting on it for good; a writer let in after this finds the stream closed and ends quietly.</remarks>
    public void Dispose()
    {
        if (_disposed) return;
        Stream.Dispose();
        _sub?.Dispose();
        _disposed = true;
    }
}
