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
