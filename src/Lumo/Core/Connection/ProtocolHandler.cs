using System.Buffers;
using System.Globalization;
using Lumo.Exceptions;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;

namespace Lumo;

/// <summary>The receive loop: reads deliveries one at a time, decodes each frame and calls the connection's entry
/// point. The next frame is read only after the current entry point has returned.</summary>
public class ProtocolHandler : IDisposable
{
    private readonly ILumoProtocol _sink;

    public ProtocolHandler(ILumoProtocol sink, IFrameDecoder frameDecoder)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentNullException.ThrowIfNull(frameDecoder);
        _sink = sink;
        FrameDecoder = frameDecoder;
        Logger = Globals.DefaultLogger;
        OnError += DefOnError;
    }

    public ILogger Logger { get; set; }

    /// <summary>The connection's funnel of short channel steps, held while frames are waiting.</summary>
    internal WorkFunnel? Funnel { get; set; }
    public IFrameDecoder FrameDecoder { get; set; }

    public event Action<ReadOnlySequence<byte>>? OnFrameProcessing;

    /// <summary>Told of every failed frame; the last handler's result says whether the loop ends.</summary>
    public event Func<Exception, ReadOnlySequence<byte>, bool>? OnError;

    public event Func<Task>? OnCompleted;

    /// <remarks>What a peer can cause by what it sends (an undecodable frame, a refused frame type or request) is
    /// logged as one line; anything else is a fault of this side and keeps its stack trace.</remarks>
    public bool DefOnError(Exception error, ReadOnlySequence<byte> frame)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (IsPeerFault(error)) Logger.Error(LoggerHelper.BuildOneLine(error));
        else Logger.Error(error);
        return true;
    }

    /// <summary>Whether the failure of a frame comes from what the peer sent rather than from this side's code.</summary>
    public static bool IsPeerFault(Exception error) =>
        error is MalformedFrameException or FrameTypeRefusedException or Exceptions.LumoErrorException or NotSupportedException
            or NotImplementedException;

    public async Task Run(IAsyncEnumerable<Delivery> deliveries, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(deliveries);
        var enumerator = deliveries.GetAsyncEnumerator(CancellationToken.None);
        var queue = deliveries as AsyncQueue<Delivery>;
        var funnel = Funnel;
        try
        {
            while (await enumerator.MoveNextAsync().ConfigureAwait(false))
            {
                if (cancellationToken.IsCancellationRequested) break;
                // The steps this frame queues wait while more frames are already here, so one run of the funnel
                // takes the steps of many frames; the hold ends before the loop can wait or change threads.
                if (queue is not null) funnel?.Hold();
                var delivery = enumerator.Current;
                var stop = Handle(delivery);
                if (stop || queue is null || !queue.HasReady) funnel?.Release();
                if (stop) break;
            }
        }
        finally
        {
            funnel?.Release();
            await enumerator.DisposeAsync().ConfigureAwait(false);
        }
        var completed = OnCompleted;
        if (completed is not null)
        {
            foreach (var handler in completed.GetInvocationList()) await ((Func<Task>)handler)().ConfigureAwait(false);
        }
    }

    /// <returns>Whether the loop ends.</returns>
    private bool Handle(Delivery delivery)
    {
        try
        {
            Process(delivery.Pipeline!, delivery.Frame);
            return false;
        }
        catch (Exception ex)
        {
            delivery.Pipeline?.EndSending();
            var handlers = OnError;
            var end = false;
            if (handlers is not null)
            {
                foreach (var handler in handlers.GetInvocationList()) end = ((Func<Exception, ReadOnlySequence<byte>, bool>)handler)(ex, delivery.Frame);
            }
            return end;
        }
    }

    /// <summary>Handles one frame synchronously.</summary>
    public virtual Task Process(IPipeline pipeline, ReadOnlySequence<byte> frame)
    {
        OnFrameProcessing?.Invoke(frame);
        if (frame.Length < ProtocolConstants.FLAGSSIZE) throw DefaultFrameDecoder.Malformed(frame, null);
        var type = ProtocolHelpers.PeekFrameType(frame);
        var d = FrameDecoder;
        switch (type)
        {
            case 0: throw new FrameTypeRefusedException(Format(LumoTexts.ProtocolReserved, type));
            case 1: _sink.ProcessCreateSession(d.ToCreateSession(frame)); pipeline.EndSending(); break;
            case 2: _sink.ProcessAcceptSession(d.ToAcceptSession(frame)); pipeline.EndSending(); break;
            case 3: _sink.ProcessActiveUdp(d.ToActiveUdp(frame)); pipeline.EndSending(); break;
            case 4: _sink.ProcessActiveUdpOk(d.ToActiveUdpOk(frame)); pipeline.EndSending(); break;
            case 7: _sink.ProcessCloseSession(d.ToCloseSession(frame)); pipeline.EndSending(); break;
            case 8: _sink.ProcessCloseSessionOk(d.ToCloseSessionOk(frame)); pipeline.EndSending(); break;
            case 9: _sink.ProcessFireAndForget(d.ToFireAndForget(frame), pipeline); break;
            case 10: _sink.ProcessFireAndForgetUdp(d.ToFireAndForgetUdp(frame), pipeline); break;
            case 11: _sink.ProcessRequestResponse(d.ToRequestResponse(frame), pipeline); break;
            case 12: _sink.ProcessRequestStream(d.ToRequestStream(frame), pipeline); break;
            case 13: _sink.ProcessRequestChannel(d.ToRequestChannel(frame), pipeline); break;
            case 14: _sink.ProcessRequestN(d.ToRequestN(frame)); pipeline.EndSending(); break;
            case 15: _sink.ProcessCancel(d.ToCancel(frame)); pipeline.EndSending(); break;
            case 17: _sink.ProcessPayload(d.ToPayload(frame)); pipeline.EndSending(); break;
            case 18: _sink.ProcessError(d.ToError(frame)); pipeline.EndSending(); break;
            case 19: _sink.ProcessKeepAlive(d.ToKeepAlive(frame)); pipeline.EndSending(); break;
            case 63: throw new FrameTypeRefusedException(Format(LumoTexts.ProtocolExtensionUnsupported, type));
            default: throw new FrameTypeRefusedException(Format(LumoTexts.ProtocolUnsupported, type));
        }
        return Task.CompletedTask;
    }

    private static string Format(string text, int type)
    {
        var name = Enum.IsDefined((FrameTypes)type) ? ((FrameTypes)type).ToString() : type.ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, text, name);
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>A frame type this side does not handle: reserved, extension or unknown.</summary>
    private sealed class FrameTypeRefusedException(string message) : InvalidOperationException(message);
}
