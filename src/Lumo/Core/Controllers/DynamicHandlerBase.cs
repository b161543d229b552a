using System.Buffers;
using MethodInvoker = Lumo.Reflection.MethodInvoker;
using Lumo.Reflection;

namespace Lumo;

/// <summary>Runs one controller action per request: controller from the creator, disposed with the request's
/// channel, hooks around the action, request and result converted with the session's serializer.</summary>
public abstract class DynamicHandlerBase : ICommandHandler
{
    protected DynamicHandlerBase(int command, ActionDescriptor action, InstanceCreator controllerCreator)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(controllerCreator);
        Command = command;
        Action = action;
        ControllerCreator = controllerCreator;
        ActionInvoker = MethodInvokerContainer.GetInvoker(action.Method);
        InputType = action.GetInputType();
        OutputType = action.GetOutputType();
    }

    public int Command { get; set; }
    public ActionDescriptor Action { get; set; }
    public InstanceCreator ControllerCreator { get; set; }
    public MethodInvoker ActionInvoker { get; set; }
    public Type? InputType { get; set; }
    public Type OutputType { get; set; }

    public object? ConvertToTypedInput(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return InputType == typeof(ReadOnlySequence<byte>) ? request : context.Session.Serializer.Deserialize(request, InputType!);
    }

    protected ControllerBase Prepare(LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var controller = (ControllerBase)ControllerCreator(ReflectionExtension.EmptyArray);
        context.Channel.OnDisposed += controller.Dispose;
        controller.LumoContext = context;
        controller.OnActionExecuting(new ActionExecutingContext(Action));
        return controller;
    }

    protected object? Invoke(ControllerBase controller, ReadOnlySequence<byte> request, LumoContext context) =>
        ActionInvoker(controller, InputType is null ? ReflectionExtension.EmptyArray : new object?[] { ConvertToTypedInput(request, context) });

    /// <summary>The failure to raise: the hook's replacement if it set another one, else the failure itself.</summary>
    protected Exception AfterFailure(ControllerBase controller, Exception failure)
    {
        var executed = new ActionExecutedContext(Action) { Exception = failure };
        controller.OnActionExecuted(executed);
        return executed.Exception is { } replaced && !ReferenceEquals(replaced, failure) ? replaced : failure;
    }

    /// <summary>The creator of a new controller per request from the action's controller constructor.</summary>
    protected static InstanceCreator DefaultCreator(ActionDescriptor action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return action.CreateInstanceCreator(null);
    }
}
