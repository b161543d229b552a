using System.Buffers;
using System.IO.Pipelines;
using Lumo.Exceptions;
using Lumo.Internal;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Transports.Internal;

/// <summary>Frames over one duplex byte pipe: a frame loop that cuts received bytes into deliveries, and a single
/// writer entry that puts whole packets on the pipe one at a time.</summary>
/// <remarks>Each delivered frame is copied out of the pipe into its own array, so frame views stay valid after the
/// pipe moves on. A bad length prefix is answered with a ConnectionError frame and ends the channel.</remarks>
internal sealed class PipeFrameChannel : IObserver<ReadOnlySequence<byte>>
{
    private readonly IDuplexPipe _pipe;
    private readonly AsyncQueue<Delivery> _deliveries;
    private readonly int _maxFrameSize;
    private readonly Lock _writeLock = new();
    private readonly ILogger _logger;
    private int _closed;

    public PipeFrameChannel(IDuplexPipe pipe, AsyncQueue<Delivery> deliveries, int maxFrameSize, ILogger logger)
    {
        _pipe = pipe;
        _deliveries = deliveries;
        _maxFrameSize = maxFrameSize;
        _logger = logger;
        Pipeline = new Pipeline(this, 0);
    }

    public IPipeline Pipeline { get; }

    public Task Completion { get; private set; } = Task.CompletedTask;

    public IInterceptor? Interceptor { get; set; }

    /// <summary>Raised once when the frame loop ends: by the peer, by a fault or by <see cref="Close"/>.</summary>
    public event Action<FrameLoopEnd>? Ended;

    public void Start() => Completion = Task.Run(RunFrameLoopAsync);

    /// <summary>Writes one whole packet; the lock keeps packets of concurrent senders from interleaving.</summary>
    public void OnNext(ReadOnlySequence<byte> packet)
    {
        if (Volatile.Read(ref _closed) != 0) throw new PipelineClosedException();
        ValueTask<FlushResult> flush;
        lock (_writeLock)
        {
            foreach (var segment in packet) _pipe.Output.Write(segment.Span);
            flush = _pipe.Output.FlushAsync();
        }
        // Writers never wait for the reader (no pause threshold), so the flush is finished here.
        if (!flush.IsCompleted) flush.AsTask().GetAwaiter().GetResult();
        Interceptor.ExecuteOnDataSentSafe(packet);
    }

    public void OnError(Exception error) => Close();

    public void OnCompleted() => Close();

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        lock (_writeLock) _pipe.Output.Complete();
        _pipe.Input.CancelPendingRead();
    }

    private async Task RunFrameLoopAsync()
    {
        var reason = new FrameLoopEnd(FrameLoopEndKind.PeerClosed, null);
        var input = _pipe.Input;
        try
        {
            while (true)
            {
                var read = await input.ReadAsync().ConfigureAwait(false);
                var buffer = read.Buffer;
                if (read.IsCanceled)
                {
                    reason = new FrameLoopEnd(FrameLoopEndKind.LocalStop, null);
                    break;
                }
                var stop = false;
                while (true)
                {
                    var status = PacketFraming.TryReadFrame(ref buffer, _maxFrameSize, out var frame, out var error);
                    if (status == DecodeStatus.NeedMoreData) break;
                    if (status == DecodeStatus.Error)
                    {
                        _logger.Error(error!.Message);
                        SendFatal(error);
                        reason = new FrameLoopEnd(FrameLoopEndKind.Malformed, error);
                        stop = true;
                        break;
                    }
                    var copy = frame.ToArray();
                    var count = copy.Length + ProtocolConstants.LENGTHSIZE;
                    Interceptor.ExecuteOnDataReceivedSafe(count, () => copy);
                    if (!_deliveries.Enqueue(new Delivery(new ReadOnlySequence<byte>(copy), Pipeline)))
                    {
                        reason = new FrameLoopEnd(FrameLoopEndKind.LocalStop, null);
                        stop = true;
                        break;
                    }
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (stop) break;
                if (read.IsCompleted)
                {
                    if (Volatile.Read(ref _closed) != 0) reason = new FrameLoopEnd(FrameLoopEndKind.LocalStop, null);
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            reason = new FrameLoopEnd(Volatile.Read(ref _closed) != 0 ? FrameLoopEndKind.LocalStop : FrameLoopEndKind.Failed, ex);
        }
        await input.CompleteAsync().ConfigureAwait(false);
        Close();
        Ended?.Invoke(reason);
    }

    private void SendFatal(LumoErrorException error)
    {
        try
        {
            OnNext(new DefaultPacketBuilder(DefaultSerializer.Instance).Build(error.ToErrorFrame()));
        }
        catch (Exception)
        {
            // The peer may already be gone; closing follows either way.
        }
    }
}
