using System.Buffers;
using System.Globalization;

namespace Lumo;

/// <summary>Forwards to the consumer; a consumer that throws on an item is logged and the stream cancelled, so
/// nothing propagates into frame dispatch.</summary>
public class IncomingStreamSubscriber : Subscriber<ReadOnlySequence<byte>>
{
    private readonly IObserver<ReadOnlySequence<byte>> _observer;
    private protected readonly Channel _channel;

    internal IncomingStreamSubscriber(IObserver<ReadOnlySequence<byte>> observer, Channel channel)
    {
        _observer = observer;
        _channel = channel;
    }

    protected override void DoOnNext(ReadOnlySequence<byte> value)
    {
        try
        {
            _observer.OnNext(value);
        }
        catch (Exception ex)
        {
            Globals.DefaultLogger.Error(string.Concat(LumoTexts.IncomingSubscriberFailed, ex.Message, "\n", ex.StackTrace));
            Finished();
            _channel.OnIncomingSubscriberOnNextError();
        }
    }

    protected override void DoOnError(Exception error)
    {
        try { _observer.OnError(error); } catch (Exception) { }
    }

    protected override void DoOnCompleted()
    {
        try { _observer.OnCompleted(); } catch (Exception) { }
    }
}
