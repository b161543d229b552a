using System.Buffers;
using System.Reflection;
using Lumo.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.CommandHandlers;

/// <summary>What the four typed-handler adapters share: the typed interface of their kind found on the handler's
/// class by name, its type arguments and the cached invoker of its "Handle".</summary>
/// <remarks>All reflection happens once, at construction; a class whose typed interface cannot be resolved fails
/// there, while it is being registered. The session's serializer is read at each call.</remarks>
public abstract class TypedHandlerAdapter
{
    /// <summary>Finds the typed interface and fills the types; returns the invoker of its "Handle".</summary>
    protected static MethodInvoker Init(ICommandHandler handler, Type typedInterface, out Type inputType, out Type? outputType)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var found = handler.GetType().GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.Name == typedInterface.Name && i.Namespace == typedInterface.Namespace)
            ?? throw new ArgumentException($"{handler.GetType().FullName} does not implement {typedInterface.Name}.", nameof(handler));
        var arguments = found.GetGenericArguments();
        inputType = arguments[0];
        outputType = arguments.Length > 1 ? arguments[1] : null;
        var handle = typedInterface.MakeGenericType(arguments).GetMethod("Handle")!;
        return MethodInvokerContainer.GetInvoker(handle);
    }

    /// <summary>The adapter of the first typed form the handler implements, in the order fire-and-forget,
    /// request-response, request-stream, request-channel; the handler itself when it implements none.</summary>
    public static ICommandHandler Wrap(ICommandHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        bool Implements(Type typed) => handler.GetType().GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typed);
        if (Implements(typeof(IFireAndForgetHandler<>))) return new FireAndForgetHandlerAdapter(handler);
        if (Implements(typeof(IRequestResponseHandler<,>))) return new RequestResponseHandlerAdapter(handler);
        if (Implements(typeof(IRequestStreamHandler<,>))) return new RequestStreamHandlerAdapter(handler);
        if (Implements(typeof(IRequestChannelHandler<,>))) return new RequestChannelHandlerAdapter(handler);
        return handler;
    }
}
