using System.Buffers;
using Lumo.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.CommandHandlers;

/// <summary>A typed request-channel handler served in byte form: incoming items are deserialized, outgoing ones
/// serialized, each as it comes.</summary>
public sealed class RequestChannelHandlerAdapter : TypedHandlerAdapter, IRequestChannelHandler
{
    public RequestChannelHandlerAdapter(ICommandHandler genericRequestChannelHandler)
    {
        GenericRequestChannelHandler = genericRequestChannelHandler;
        MethodInvoker = Init(genericRequestChannelHandler, typeof(IRequestChannelHandler<,>), out var input, out var output);
        InputType = input;
        OutputType = output!;
        ToTypePublisherInvoker = Helpers.GetToTypePublisherInvoker(InputType);
        ToBytesPublisherInvoker = Helpers.GetToBytesPublisherInvoker(OutputType);
    }

    public ICommandHandler GenericRequestChannelHandler { get; }
    public MethodInvoker MethodInvoker { get; }
    public Type InputType { get; }
    public Type OutputType { get; }
    public MethodInvoker ToTypePublisherInvoker { get; }
    public MethodInvoker ToBytesPublisherInvoker { get; }

    public int Command => GenericRequestChannelHandler.Command;

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var serializer = context.Session.Serializer;
        var typed = serializer.Deserialize(request, InputType);
        var typedIncoming = ToTypePublisherInvoker(null, [incoming, serializer]);
        var items = MethodInvoker(GenericRequestChannelHandler, [typed, typedIncoming, context]);
        return (IObservable<ReadOnlySequence<byte>>)ToBytesPublisherInvoker(null, [items, serializer])!;
    }
}
