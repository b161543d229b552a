using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicRequestResponseHandler : DynamicHandlerBase, IRequestResponseHandler
{
    public DynamicRequestResponseHandler(int command, ActionDescriptor action, InstanceCreator creator) : base(command, action, creator) =>
        OutputGetter = Helpers.GetTaskResultGetter(action.Method.ReturnType);

    public DynamicRequestResponseHandler(int command, ActionDescriptor action) : this(command, action, DefaultCreator(action)) { }

    public MemberGetter OutputGetter { get; }

    public async Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        var controller = Prepare(context);
        try
        {
            var task = (Task)Invoke(controller, request, context)!;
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
