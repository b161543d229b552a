using System.Collections.Concurrent;
using System.Reflection;
using Lumo.Reflection;

namespace Lumo;

/// <summary>One command method; its signature decides the interaction model.</summary>
public sealed class ActionDescriptor
{
    public ActionDescriptor(MethodInfo method, ControllerDescriptor controller, int command)
    {
        ArgumentNullException.ThrowIfNull(method);
        Method = method;
        Controller = controller;
        Command = command;
        Type = TypeOf(method);
    }

    public MethodInfo Method { get; set; }
    public ControllerDescriptor Controller { get; set; }
    public int Command { get; set; }
    public RequestType Type { get; set; }

    private static RequestType TypeOf(MethodInfo method)
    {
        var returns = method.ReturnType;
        if (returns == typeof(Task)) return RequestType.FireAndForget;
        if (returns.IsGenericType && returns.GetGenericTypeDefinition() == typeof(Task<>)) return RequestType.RequestResponse;
        if (returns.IsGenericType && Helpers.IsObservable(returns))
            return method.GetParameters().Any(p => Helpers.IsObservable(p.ParameterType)) ? RequestType.RequestChannel : RequestType.RequestStream;
        throw new NotSupportedException();
    }

    public Type? GetInputType() => Method.GetParameters() is { Length: > 0 } p ? p[0].ParameterType : null;

    public Type GetOutputType() => Type == RequestType.FireAndForget ? typeof(void) : Method.ReturnType.GetGenericArguments()[0];

    /// <summary>Same command, kind, name and parameter types.</summary>
    public bool IsSaveHandler(ActionDescriptor other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Command == other.Command && Type == other.Type && Method.Name == other.Method.Name
            && Method.GetParameters().Select(p => p.ParameterType).SequenceEqual(other.Method.GetParameters().Select(p => p.ParameterType));
    }

    /// <summary>A creator of a new controller per request.</summary>
    /// <remarks>A controller holds the context of the request it serves, so one object shared by concurrent requests
    /// would answer one request with another's session: a shared object is refused; pass a factory instead.</remarks>
    public InstanceCreator CreateInstanceCreator(object? controller)
    {
        if (controller is not null)
            throw new ArgumentException("A controller serves one request; register a controller factory instead of a shared object.", nameof(controller));
        ArgumentNullException.ThrowIfNull(Controller.Constructor, "constructor");
        return InstanceCreatorContainer.GetCreator(Controller.Constructor);
    }

    public ICommandHandler BuildCommandHandler(object? controller) => BuildCommandHandler(CreateInstanceCreator(controller));

    public ICommandHandler BuildCommandHandler(InstanceCreator controllerCreator) => Type switch
    {
        RequestType.FireAndForget => new DynamicFireAndForgetHandler(Command, this, controllerCreator),
        RequestType.RequestResponse => new DynamicRequestResponseHandler(Command, this, controllerCreator),
        RequestType.RequestStream => new DynamicRequestStreamHandler(Command, this, controllerCreator),
        RequestType.RequestChannel => new DynamicRequestChannelHandler(Command, this, controllerCreator),
        _ => throw new NotSupportedException(Type.ToString()),
    };
}
