using System.Collections.Concurrent;
using System.Reflection;
using Lumo.Reflection;

namespace Lumo;

/// <summary>Descriptors built once per controller class.</summary>
public static class ControllerContainer
{
    public static ConcurrentDictionary<Type, ControllerDescriptor> InstanceCache { get; } = new();

    public static ControllerDescriptor Get(Type controllerType)
    {
        ArgumentNullException.ThrowIfNull(controllerType);
        if (InstanceCache.TryGetValue(controllerType, out var descriptor)) return descriptor;
        lock (controllerType)
        {
            return InstanceCache.TryGetValue(controllerType, out descriptor) ? descriptor : InstanceCache[controllerType] = new ControllerDescriptor(controllerType);
        }
    }

    public static ControllerDescriptor? TryGet(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return InstanceCache.GetValueOrDefault(type);
    }
}
