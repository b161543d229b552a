using System.Buffers;
using Lumo.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.CommandHandlers;

/// <summary>A typed request-stream handler served in byte form; its items are serialized as they come.</summary>
public sealed class RequestStreamHandlerAdapter : TypedHandlerAdapter, IRequestStreamHandler
{
    public RequestStreamHandlerAdapter(ICommandHandler genericRequestStreamHandler)
    {
        GenericRequestStreamHandler = genericRequestStreamHandler;
        MethodInvoker = Init(genericRequestStreamHandler, typeof(IRequestStreamHandler<,>), out var input, out var output);
        InputType = input;
        OutputType = output!;
        ToBytesPublisherInvoker = Helpers.GetToBytesPublisherInvoker(OutputType);
    }

    public ICommandHandler GenericRequestStreamHandler { get; }
    public MethodInvoker MethodInvoker { get; }
    public Type InputType { get; }
    public Type OutputType { get; }
    public MethodInvoker ToBytesPublisherInvoker { get; }

    public int Command => GenericRequestStreamHandler.Command;

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var serializer = context.Session.Serializer;
        var typed = serializer.Deserialize(request, InputType);
        var items = MethodInvoker(GenericRequestStreamHandler, [typed, context]);
        return (IObservable<ReadOnlySequence<byte>>)ToBytesPublisherInvoker(null, [items, serializer])!;
    }
}
