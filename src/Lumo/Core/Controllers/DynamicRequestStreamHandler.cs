using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestStreamHandler : DynamicHandlerBase, IRequestStreamHandler
{
    public DynamicRequestStreamHandler(int command, ActionDescriptor action, InstanceCreator creator) : base(command, action, creator) =>
        ToBytesPublisherInvoker = Helpers.GetToBytesPublisherInvoker(OutputType);

    public DynamicRequestStreamHandler(int command, ActionDescriptor action) : this(command, action, DefaultCreator(action)) { }

    public MethodInvoker ToBytesPublisherInvoker { get; }

    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        var controller = Prepare(context);
        try
        {
            return (IObservable<ReadOnlySequence<byte>>)ToBytesPublisherInvoker(null, [Invoke(controller, request, context), context.Session.Serializer])!;
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
    }
}
