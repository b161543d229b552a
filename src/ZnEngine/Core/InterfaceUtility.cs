using System.Reflection;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Finds the types that implement an interface and the live components of those types.</summary>
/// <remarks>Main thread only. The implementing types of an interface are scanned once, on its first request.</remarks>
public static class InterfaceUtility
{
    private static readonly Dictionary<Type, Type[]> mInterfaceTypes = new();

    /// <summary>Every loaded type the interface accepts, other than itself; null for a type that is no interface.</summary>
    public static Type[]? GetInterfaceTypes(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsInterface)
        {
            return null;
        }

        if (mInterfaceTypes.TryGetValue(type, out Type[]? cached))
        {
            return cached;
        }

        var found = new List<Type>();
        foreach (Assembly assembly in GetAssemblies())
        {
            foreach (Type candidate in GetTypes(assembly))
            {
                if (candidate != type && type.IsAssignableFrom(candidate))
                {
                    found.Add(candidate);
                }
            }
        }

        Type[] result = found.ToArray();
        mInterfaceTypes[type] = result;
        return result;
    }

    public static Assembly[] GetAssemblies() => AppDomain.CurrentDomain.GetAssemblies();

    /// <summary>The module's types; those that cannot be loaded are left out.</summary>
    public static Type[] GetTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return ReflectionUtility.TypesOf(assembly);
    }

    /// <summary>All live components in the loaded scenes whose type implements <typeparamref name="T"/>; null when no type does.</summary>
    public static List<T>? FindComponentsOfType<T>() where T : class
    {
        Type[]? types = GetInterfaceTypes(typeof(T));
        if (types is null || types.Length == 0)
        {
            return null;
        }

        var result = new List<T>();
        foreach (T component in SceneObject.FindObjectsOfType<T>())
        {
            if (!result.Contains(component))
            {
                result.Add(component);
            }
        }

        return result;
    }

    /// <summary>The object's first component whose type implements <typeparamref name="T"/>, in the order of the implementing types.</summary>
    public static T? GetComponent<T>(SceneObject? obj) where T : class
    {
        if (obj is null || obj.IsDestroyed)
        {
            return null;
        }

        Type[]? types = GetInterfaceTypes(typeof(T));
        if (types is null)
        {
            return null;
        }

        foreach (Type type in types)
        {
            if (typeof(Component).IsAssignableFrom(type) && obj.GetComponent(type) is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live script component in the loaded scenes that implements <typeparamref name="T"/>.</summary>
    public static List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Behaviour behaviour in SceneObject.FindObjectsOfType<Behaviour>())
        {
            if (behaviour is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The object's script components that implement <typeparamref name="T"/>.</summary>
    public static List<T> GetComponents<T>(SceneObject? obj) where T : class
    {
        var result = new List<T>();
        if (obj is null || obj.IsDestroyed)
        {
            return result;
        }

        foreach (Behaviour behaviour in obj.GetComponents<Behaviour>())
        {
            if (behaviour is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }
}
