using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestChannelHandler : DynamicHandlerBase, IRequestChannelHandler
{
    public DynamicRequestChannelHandler(int command, ActionDescriptor action, InstanceCreator creator) : base(command, action, creator)
    {
        ToTypePublisherInvoker = Helpers.GetToTypePublisherInvoker(InputType ?? throw new ArgumentException("A channel action takes its request.", nameof(action)));
        ToBytesPublisherInvoker = Helpers.GetToBytesPublisherInvoker(OutputType);
    }

    public DynamicRequestChannelHandler(int command, ActionDescriptor action) : this(command, action, DefaultCreator(action)) { }

    public MethodInvoker ToTypePublisherInvoker { get; }
    public MethodInvoker ToBytesPublisherInvoker { get; }

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context)
    {
        var controller = Prepare(context);
        object? result;
        try
        {
            var typedRequest = ConvertToTypedInput(request, context);
            var typedIncoming = ToTypePublisherInvoker(null, [incoming, context.Session.Serializer]);
            result = ActionInvoker(controller, [typedRequest, typedIncoming]);
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
        return (IObservable<ReadOnlySequence<byte>>)ToBytesPublisherInvoker(null, [result, context.Session.Serializer])!;
    }
}
