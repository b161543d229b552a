using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.CommandHandlers;

public sealed class RequestChannelHandlerAdapter<TInput, TOutput>(IRequestChannelHandler<TInput, TOutput> inner) : IRequestChannelHandler
{
    public int Command => inner.Command;

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var typedIncoming = incoming.Select(bytes => context.Session.Serializer.Deserialize<TInput>(bytes)!);
        return inner.Handle(context.Session.Serializer.Deserialize<TInput>(request)!, typedIncoming, context).AsPublisher()
            .Select(item => context.Session.Serializer.Serialize(item));
    }
}
