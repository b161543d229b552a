using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

public sealed class DynamicFireAndForgetHandler : DynamicHandlerBase, IFireAndForgetHandler
{
    public DynamicFireAndForgetHandler(int command, ActionDescriptor action, InstanceCreator creator) : base(command, action, creator) { }

    public DynamicFireAndForgetHandler(int command, ActionDescriptor action) : base(command, action, DefaultCreator(action)) { }

    public async Task Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        var controller = Prepare(context);
        try
        {
            await ((Task)Invoke(controller, request, context)!).ConfigureAwait(false);
            controller.OnActionExecuted(new ActionExecutedContext(Action));
        }
        catch (Exception ex)
        {
            throw AfterFailure(controller, ex);
        }
    }
}
