using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.CommandHandlers;

public sealed class RequestStreamHandlerAdapter<TInput, TOutput>(IRequestStreamHandler<TInput, TOutput> inner) : IRequestStreamHandler
{
    public int Command => inner.Command;

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return inner.Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).AsPublisher()
            .Select(item => context.Session.Serializer.Serialize(item));
    }
}
