using System.Reflection;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Component get-or-add, ancestry tests, component search up the hierarchy and member copies between components.</summary>
/// <remarks>Main thread only.</remarks>
public static class SceneObjectExt
{
    /// <summary>The object's component of <paramref name="type"/>, added when missing.</summary>
    public static Component GetOrAddComponent(this SceneObject obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(type);
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return GetOrAddComponent<T>(component.SceneObject);
    }

    /// <summary>True when <paramref name="ancestor"/> is the object itself or one of its ancestors; false when either is missing.</summary>
    public static bool IsChildOf(this SceneObject? obj, SceneObject? ancestor)
    {
        if (!EngineObject.IsAlive(obj) || !EngineObject.IsAlive(ancestor))
        {
            return false;
        }

        return obj!.Transform.IsChildOf(ancestor!.Transform);
    }

    /// <summary>The first component of <paramref name="type"/> on the object or its ancestors, nearest first.</summary>
    public static Component? GetComponentInParents(this SceneObject? obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!EngineObject.IsAlive(obj))
        {
            return null;
        }

        for (Transform? t = obj!.Transform; t is not null; t = t.Parent)
        {
            Component? found = t.SceneObject.GetComponent(type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public static T? GetComponentInParents<T>(this SceneObject? obj) where T : class =>
        EngineObject.IsAlive(obj) ? obj!.GetComponentInParent<T>() : null;

    /// <summary>
    /// Copies the writable properties (failures of single ones ignored) and the instance fields declared by the
    /// component's own type from <paramref name="other"/>; null when their runtime types differ.
    /// </summary>
    /// <remarks>Only members the type itself declares are copied, so the object's name, layer and enabled state stay its own.</remarks>
    public static T? GetCopyOf<T>(this T comp, T other) where T : Component
    {
        ArgumentNullException.ThrowIfNull(comp);
        ArgumentNullException.ThrowIfNull(other);
        Type type = comp.GetType();
        if (type != other.GetType())
        {
            return null;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            if (!p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0)
            {
                continue;
            }

            try
            {
                p.SetValue(comp, p.GetValue(other));
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException)
            {
                // A property that refuses the copy keeps its own value; the rest still copy.
            }
        }

        foreach (FieldInfo f in type.GetFields(flags))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                f.SetValue(comp, f.GetValue(other));
            }
        }

        return comp;
    }
}
