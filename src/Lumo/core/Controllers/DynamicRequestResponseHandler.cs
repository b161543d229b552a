/*
 * Serves a request-response command by running a task-returning action, awaiting it and returning
 * its result as bytes.
 */
using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestResponseHandler(int command, ActionDescriptor action, InstanceCreator creator)
    : DynamicHandlerBase(command, action, creator), IRequestResponseHandler
{
    /// <summary>
    /// Resolved once per handler from the declared return type. A type without a Result property,
    /// such as plain Task, makes GetGetter throw during construction.
    /// </summary>
    public MemberGetter OutputGetter { get; } = MemberGetterContainer.GetGetter(action.Method.ReturnType.GetProperty("Result")!);

    public async Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        var controller = Prepare(context);
        try
        {
            var task = (Task)Invoke(controller, request, context)!;
            // Awaiting first means the getter reads a finished task, and a failed action throws
            // here, inside the try.
            await task.ConfigureAwait(false);
            var result = OutputGetter(task);
            return OutputType == typeof(ReadOnlySequence<byte>) ? (ReadOnlySequence<byte>)result! : context.Session.Serializer.Serialize(result);
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
    }
}
