using System.Collections.Concurrent;
using System.Reflection;
using Lumo.Reflection;

namespace Lumo;

/// <summary>A controller class as the library sees it: protocol name, constructor and command actions.</summary>
public sealed class ControllerDescriptor
{
    public ControllerDescriptor(Type controllerType)
    {
        ArgumentNullException.ThrowIfNull(controllerType);
        ControllerType = controllerType;
        var attribute = controllerType.GetCustomAttribute<ProtocolAttribute>(false)
            ?? controllerType.GetInheritedTypes()
                .Where(t => t != typeof(object) && t != typeof(IDisposable))
                .Select(t => t.GetCustomAttribute<ProtocolAttribute>(false))
                .FirstOrDefault(a => a is not null)
            ?? throw new ArgumentException("The controller[" + controllerType.FullName + "] have to define `ProtocolAttribute`.");
        Protocol = attribute.Name ?? string.Empty;
        Constructor = controllerType.GetConstructor(Type.EmptyTypes);
        Actions = CommandMethods(controllerType).AsReadOnly();
    }

    public string Protocol { get; set; }
    public Type ControllerType { get; set; }
    public ConstructorInfo? Constructor { get; set; }
    public IReadOnlyList<ActionDescriptor> Actions { get; set; }

    private List<ActionDescriptor> CommandMethods(Type type)
    {
        var actions = new List<ActionDescriptor>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.GetCustomAttribute<CommandAttribute>() is { } command) actions.Add(new ActionDescriptor(method, this, command.Value));
        }
        void Merge(IEnumerable<ActionDescriptor> more)
        {
            foreach (var a in more) if (!actions.Any(existing => existing.IsSaveHandler(a))) actions.Add(a);
        }
        if (type.BaseType is { } baseType && baseType != typeof(object)) Merge(CommandMethods(baseType));
        foreach (var i in type.GetInterfaces()) Merge(CommandMethods(i));
        return actions;
    }
}
