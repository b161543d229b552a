/*
 * Serves a request-stream command by invoking the action and exposing its result as a stream of
 * bytes.
 */
using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestStreamHandler(int command, ActionDescriptor action, InstanceCreator creator)
    : DynamicHandlerBase(command, action, creator), IRequestStreamHandler
{
    public IObservable<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        var controller = Prepare(context);
        try
        {
            // The catch covers the call and the wrapping only; an error the stream reports after
            // Handle has returned does not reach AfterFailure.
            return ToBytes(OutputType, Invoke(controller, request, context), context.Session.Serializer);
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
    }
}
