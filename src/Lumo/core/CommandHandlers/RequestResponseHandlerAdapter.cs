using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.CommandHandlers;

public sealed class RequestResponseHandlerAdapter<TInput, TOutput>(IRequestResponseHandler<TInput, TOutput> inner) : IRequestResponseHandler
{
    public int Command => inner.Command;

    public async Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var result = await inner.Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).ConfigureAwait(false);
        return context.Session.Serializer.Serialize(result);
    }
}
