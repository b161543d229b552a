using System.Collections.Concurrent;

namespace Lumo;

/// <summary>A table of application protocols by name.</summary>
public class ProtocolRegister
{
    public ConcurrentDictionary<string, ApplicationProtocol> ApplicationProtocols { get; } = new();

    /// <summary>Registers a protocol; without <paramref name="overwrittenOld"/> an existing one is reused.</summary>
    public ApplicationProtocolRegistration RegisterProtocol(string protocol, bool overwrittenOld = false)
    {
        if (string.IsNullOrEmpty(protocol)) throw new ArgumentNullException(nameof(protocol));
        if (!overwrittenOld && ApplicationProtocols.TryGetValue(protocol, out var existing)) return new ApplicationProtocolRegistration(existing);
        var created = new ApplicationProtocol(protocol);
        ApplicationProtocols[protocol] = created;
        return new ApplicationProtocolRegistration(created);
    }

    /// <summary>Registers the controller's protocol (reusing an existing one) with one handler per action; every
    /// request gets a new controller made by the class's parameterless constructor.</summary>
    public ApplicationProtocolRegistration RegisterFromController(Type controllerType)
    {
        ArgumentNullException.ThrowIfNull(controllerType);
        var descriptor = ControllerContainer.Get(controllerType);
        var registration = RegisterProtocol(descriptor.Protocol);
        foreach (var action in descriptor.Actions) registration.HasCommandHandler(action.BuildCommandHandler((object?)null));
        return registration;
    }

    public ApplicationProtocolRegistration RegisterFromController<T>() where T : ControllerBase => RegisterFromController(typeof(T));

    /// <summary>As <see cref="RegisterFromController(Type)"/>, each request's controller coming from the factory.</summary>
    public ApplicationProtocolRegistration RegisterFromController<T>(Func<T> factory) where T : ControllerBase
    {
        ArgumentNullException.ThrowIfNull(factory);
        var descriptor = ControllerContainer.Get(typeof(T));
        var registration = RegisterProtocol(descriptor.Protocol);
        foreach (var action in descriptor.Actions) registration.HasCommandHandler(action.BuildCommandHandler(_ => factory()));
        return registration;
    }
}
