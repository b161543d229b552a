using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.CommandHandlers;

public sealed class FireAndForgetHandlerAdapter<TInput>(IFireAndForgetHandler<TInput> inner) : IFireAndForgetHandler
{
    public int Command => inner.Command;

    public async Task Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        await inner.Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).ConfigureAwait(false);
    }
}
