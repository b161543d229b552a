using System.Collections.Concurrent;
using Platform.Scene;

namespace Platform.Content.Serialization;

/// <summary>
/// Component types that prefab and scene documents may name. Only registered types are created: a document
/// from the content never makes the engine instantiate an arbitrary type.
/// </summary>
/// <remarks>Register at start-up, before content loads. Any thread.</remarks>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_Types = new(StringComparer.Ordinal);

    static ComponentTypeRegistry()
    {
        // A document may list the transform to set fields on it; the object's own transform is used.
        Register(typeof(Transform));
    }

    /// <summary>Registers <typeparamref name="T"/> under its class name (and its full name).</summary>
    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        s_Types[name ?? type.Name] = type;
        if (type.FullName is not null)
        {
            s_Types.TryAdd(type.FullName, type);
        }
    }

    public static bool TryResolve(string name, out Type type) => s_Types.TryGetValue(name, out type!);

    public static bool Unregister(string name) => s_Types.TryRemove(name, out _);
}
