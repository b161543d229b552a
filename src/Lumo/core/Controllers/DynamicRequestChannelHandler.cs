/*
 * Serves a request-channel command: the first payload and the incoming byte stream are converted
 * to the action's input type, and the action's result becomes the outgoing byte stream.
 */
using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestChannelHandler(int command, ActionDescriptor action, InstanceCreator creator)
    : DynamicHandlerBase(command, action, creator), IRequestChannelHandler
{
    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, IPublisher<ReadOnlySequence<byte>> incoming, LumoContext context)
    {
        var controller = Prepare(context);
        object? result;
        try
        {
            var typedRequest = ConvertToTypedInput(request, context);
            // InputType is known only at run time, so the generic method is closed over it here;
            // GetInvoker caches one invoker per closed method.
            var toType = MethodInvokerContainer.GetInvoker(Helpers.ToTypePublisherMethod.MakeGenericMethod(InputType!));
            var typedIncoming = toType(null, [incoming, context.Session.Serializer]);
            result = ActionInvoker(controller, [typedRequest, typedIncoming]);
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
        return ToBytes(OutputType, result, context.Session.Serializer);
    }
}
