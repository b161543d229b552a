using System.Buffers;
using Lumo.Pipelines;

namespace Lumo;

/// <summary>The cold publisher a request returns: each subscription opens a new stream, sends the opening frame and
/// delivers the peer's payloads.</summary>
/// <remarks>The opening frame has been handed to the pipeline when <see cref="Subscribe"/> returns.</remarks>
public class RequesterIncomingStream : IPublisher<ReadOnlySequence<byte>>, RequesterIncomingStream.IOpening
{
    /// <summary>What opens one stream: its opening frame, and what follows once the stream runs.</summary>
    internal interface IOpening
    {
        Task SendOpeningFrame(int streamId, IFrameSender sender);
        void OnSubscribe(Channel channel);
    }

    private readonly IObservable<ReadOnlySequence<byte>> _outgoing;
    private readonly Func<int, IFrameSender, Task> _openingStep;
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

    public LumoSessionBase Session { get; }
    public Marshal Marshal { get; }

    public virtual ISubscription Subscribe(IObserver<ReadOnlySequence<byte>> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        var streamId = Marshal.NewStreamId();
        return Open(Session, streamId, GetPipeline(), _outgoing, _command, _isOrdinalChannel, observer, this);
    }

    /// <summary>Opens a stream on <paramref name="session"/> without a publisher object of its own: registers the
    /// channel, subscribes the observer and runs the stream up to the wait for its end.</summary>
    internal static ISubscription Open(LumoSessionBase session, int streamId, IPipeline pipeline, IObservable<ReadOnlySequence<byte>> outgoing,
        int command, bool isOrdinalChannel, IObserver<ReadOnlySequence<byte>> observer, IOpening opening)
    {
        var marshal = session.Marshal;
        var channel = new RequesterChannel(new ChannelContext(session, pipeline, streamId, command, isOrdinalChannel), outgoing);
        marshal.AddChannel(channel);
        // The channel keeps the plain incoming stream: no publisher object is made for it.
        var subscription = channel.SubscribeIncoming(observer);
        RunStream(marshal, channel, opening);
        return subscription;
    }

    Task IOpening.SendOpeningFrame(int streamId, IFrameSender sender) => SendOpeningFrame(streamId, sender);

    void IOpening.OnSubscribe(Channel channel) => OnSubscribe(channel);

    IDisposable IObservable<ReadOnlySequence<byte>>.Subscribe(IObserver<ReadOnlySequence<byte>> observer) => Subscribe(observer);

    protected virtual IPipeline GetPipeline() => Session.GetPipeline();

    protected virtual void OnSubscribe(Channel channel) { }

    /// <summary>Sends the frame that opens the stream.</summary>
    protected virtual Task SendOpeningFrame(int streamId, IFrameSender sender) => _openingStep(streamId, sender);

    // Runs up to the wait for the stream's end at once, so the opening frame has been handed over when Subscribe
    // returns; an opening step that is ready at once costs no task or state machine.
    private static void RunStream(Marshal marshal, RequesterChannel channel, IOpening steps)
    {
        Task opening;
        try
        {
            opening = steps.SendOpeningFrame(channel.ChannelId, channel.Sender);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
            channel.CleanUp();
            return;
        }
        if (!opening.IsCompleted)
        {
            _ = RunStreamAsync(marshal, channel, opening, steps);
            return;
        }
        try
        {
            opening.GetAwaiter().GetResult();
            channel.RunBySession();
            steps.OnSubscribe(channel);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
            channel.CleanUp();
            return;
        }
        channel.WaitForEndBySession();
    }

    private static async Task RunStreamAsync(Marshal marshal, RequesterChannel channel, Task opening, IOpening steps)
    {
        try
        {
            await opening.ConfigureAwait(false);
            var run = channel.Run();
            steps.OnSubscribe(channel);
            await run.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            channel.FailIncoming(ex);
        }
        finally
        {
            marshal.RemoveChannel(channel);
            channel.Dispose();
        }
    }
}
