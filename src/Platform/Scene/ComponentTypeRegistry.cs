using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Scene;

/// <summary>
/// Component types that prefab and scene documents may name. Only registered types are created: a document
/// from the content never makes the engine instantiate an arbitrary type.
/// </summary>
/// <remarks>
/// The platform's own public components are registered from the start; every other module registers its own at
/// start-up, before content loads. Any thread.
/// </remarks>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_Types = new(StringComparer.Ordinal);

    static ComponentTypeRegistry()
    {
        // A document may list the transform to set fields on it; the object's own transform is used.
        RegisterAssembly(typeof(Component).Assembly);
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

    /// <summary>Registers every public concrete component type of a module's assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (Type t in assembly.GetExportedTypes())
        {
            if (t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))
            {
                // A module's own name never replaces one another module registered first.
                s_Types.TryAdd(t.Name, t);
                if (t.FullName is not null)
                {
                    s_Types.TryAdd(t.FullName, t);
                }
            }
        }
    }

    public static bool TryResolve(string name, out Type type) => s_Types.TryGetValue(name, out type!);

    public static bool Unregister(string name) => s_Types.TryRemove(name, out _);
}
