using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>The cold publisher a request returns: each subscription opens a new stream, sends the opening frame and
/// delivers the peer's payloads.</summary>
/// <remarks>The opening frame has been handed to the pipeline when <see cref="Subscribe"/> returns.</remarks>
public class RequesterIncomingStream : IPublisher<ReadOnlySequence<byte>>
{
    private readonly IObservable<ReadOnlySequence<byte>> _outgoing;
    private readonly Func<int, IFrameSender, Task>? _openingStep;
    private readonly int _command;
    private readonly bool _isOrdinalChannel;

    public RequesterIncomingStream(LumoSessionBase session, IObservable<ReadOnlySequence<byte>> outgoing, Func<int, IFrameSender, Task> openingStep,
        int command, bool isOrdinalChannel)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(outgoing);
        ArgumentNullException.ThrowIfNull(openingStep);
        Session = session;
        Marshal = session.Marshal;
        _outgoing = outgoing;
        _openingStep = openingStep;
        _command = command;
        _isOrdinalChannel = isOrdinalChannel;
    }

    /// <summary>For a stream that sends its opening frame itself (<see cref="SendOpeningFrame"/>).</summary>
    protected RequesterIncomingStream(LumoSessionBase session, IObservable<ReadOnlySequence<byte>> outgoing, int command, bool isOrdinalChannel)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(outgoing);
        Session = session;
        Marshal = session.Marshal;
        _outgoing = outgoing;
        _command = command;
        _isOrdinalChannel = isOrdinalChannel;
    }

    public LumoSessionBase Session { get; }
    public Marshal Marshal { get; }

    public virtual ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        var streamId = Marshal.NewStreamId();
        var pipeline = GetPipeline();
        var channel = new RequesterChannel(new ChannelContext(Session, pipeline, streamId, _command, _isOrdinalChannel), _outgoing);
        Marshal.AddChannel(channel);
        var subscription = channel.Incoming.Subscribe(observer);
        RunStream(channel);
        return subscription;
    }

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    protected virtual IPipeline GetPipeline() => Session.GetPipeline();

    protected virtual void OnSubscribe(Channel channel) { }

    /// <summary>Sends the frame that opens the stream.</summary>
    protected virtual Task SendOpeningFrame(int streamId, IFrameSender sender) => _openingStep!(streamId, sender);

    // Runs up to the wait for the stream's end at once, so the opening frame has been handed over when Subscribe
    // returns; an opening step that is ready at once costs no task or state machine.
    private void RunStream(RequesterChannel channel)
    {
        Task opening;
        try
        {
            opening = SendOpeningFrame(channel.ChannelId, channel.Sender);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
            channel.CleanUp(Marshal);
            return;
        }
        if (!opening.IsCompleted)
        {
            _ = RunStreamAsync(channel, opening);
            return;
        }
        try
        {
            opening.GetAwaiter().GetResult();
            channel.RunBySession(Marshal);
            OnSubscribe(channel);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
            channel.CleanUp(Marshal);
            return;
        }
        channel.WaitForEndBySession();
    }

    private async Task RunStreamAsync(RequesterChannel channel, Task opening)
    {
        try
        {
            await opening.ConfigureAwait(false);
            var run = channel.Run();
            OnSubscribe(channel);
            await run.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
        }
        finally
        {
            Marshal.RemoveChannel(channel);
            channel.Dispose();
        }
    }
}
