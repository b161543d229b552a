using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.CommandHandlers;

/// <summary>Wraps objects that implement only a typed handler interface in the byte-form adapter of that kind.</summary>
/// <remarks>The adapter type is closed once per handler type and cached.</remarks>
internal static class TypedHandlerAdapters
{
    private static readonly (Type Typed, Type Adapter)[] s_kinds =
    [
        (typeof(IFireAndForgetHandler<>), typeof(FireAndForgetHandlerAdapter<>)),
        (typeof(IRequestResponseHandler<,>), typeof(RequestResponseHandlerAdapter<,>)),
        (typeof(IRequestStreamHandler<,>), typeof(RequestStreamHandlerAdapter<,>)),
        (typeof(IRequestChannelHandler<,>), typeof(RequestChannelHandlerAdapter<,>)),
    ];

    private static readonly ConcurrentDictionary<Type, Type?> s_adapterByHandler = new();

    public static ICommandHandler Wrap(ICommandHandler handler)
    {
        var adapter = s_adapterByHandler.GetOrAdd(handler.GetType(), FindAdapter);
        return adapter is null ? handler : (ICommandHandler)Activator.CreateInstance(adapter, handler)!;
    }

    private static Type? FindAdapter(Type handlerType)
    {
        var interfaces = handlerType.GetInterfaces();
        foreach (var (typed, adapter) in s_kinds)
        {
            foreach (var i in interfaces)
            {
                if (i.IsGenericType && i.GetGenericTypeDefinition() == typed) return adapter.MakeGenericType(i.GetGenericArguments());
            }
        }
        return null;
    }
}

public sealed class FireAndForgetHandlerAdapter<TInput>(IFireAndForgetHandler<TInput> inner) : IFireAndForgetHandler
{
    public int Command => inner.Command;

    public async Task Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        await inner.Handle(context.Session.Serializer.Deserialize<TInput>(request)!, context).ConfigureAwait(false);
    }
}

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
