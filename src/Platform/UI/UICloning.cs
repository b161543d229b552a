using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Copies a UI component's settings onto its clone when a UI object is instantiated.</summary>
/// <remarks>
/// Public read-write properties are copied (listeners added in code are not). A reference to an object or
/// component inside the cloned object's own subtree is re-pointed to the matching object of the clone when the
/// clone is first enabled (its children exist by then); references outside the subtree keep pointing where they did.
/// </remarks>
public static class UICloning
{
    private static readonly ConditionalWeakTable<Component, List<Pending>> s_Pending = new();
    private static readonly Dictionary<Type, PropertyInfo[]> s_Properties = new();
    private static readonly Dictionary<Type, PropertyInfo[]> s_Lists = new();

    private sealed record Pending(PropertyInfo Property, int[] Path, Type? ComponentType, int ComponentIndex);

    public static void Copy(Component from, Component to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (from.GetType() != to.GetType())
        {
            return;
        }

        // Read-only lists of settings (drop-down options) are filled first: later setters may depend on them.
        foreach (PropertyInfo p in ListsOf(from.GetType()))
        {
            if (p.GetValue(from) is System.Collections.IList source && p.GetValue(to) is System.Collections.IList target)
            {
                target.Clear();
                foreach (object? item in source)
                {
                    target.Add(item);
                }
            }
        }

        foreach (PropertyInfo p in PropertiesOf(from.GetType()))
        {
            object? value;
            try
            {
                value = p.GetValue(from);
            }
            catch (TargetInvocationException)
            {
                continue;
            }

            SceneObject? target = value switch
            {
                Component c when !c.IsDestroyed => c.SceneObject,
                SceneObject o when !o.IsDestroyed => o,
                _ => null,
            };
            int[]? path = target is null ? null : PathWithin(from.SceneObject.Transform, target.Transform);
            if (path is not null)
            {
                Type? type = value is Component comp ? comp.GetType() : null;
                int index = value is Component comp2 ? IndexOfType(comp2) : 0;
                s_Pending.GetOrCreateValue(to).Add(new Pending(p, path, type, index));
                continue;
            }

            if (value is RectOffset ro)
            {
                value = new RectOffset(ro.Left, ro.Right, ro.Top, ro.Bottom);
            }

            try
            {
                p.SetValue(to, value);
            }
            catch (TargetInvocationException e)
            {
                EngineConsole.LogError($"[UICloning](Copy)cannot copy {from.GetType().Name}.{p.Name}:[{e.InnerException?.Message}]");
            }
        }
    }

    /// <summary>Re-points the references recorded for a clone; called when the clone is enabled.</summary>
    internal static void ResolvePending(Component clone)
    {
        if (!s_Pending.TryGetValue(clone, out List<Pending>? list))
        {
            return;
        }

        s_Pending.Remove(clone);
        foreach (Pending pending in list)
        {
            Transform? t = clone.SceneObject.Transform;
            foreach (int childIndex in pending.Path)
            {
                t = t is not null && childIndex < t.ChildCount ? t.GetChild(childIndex) : null;
            }

            if (t is null)
            {
                continue;
            }

            object? value = t.SceneObject;
            if (pending.ComponentType is not null)
            {
                value = NthOfType(t.SceneObject, pending.ComponentType, pending.ComponentIndex);
            }

            if (value is not null && pending.Property.PropertyType.IsInstanceOfType(value))
            {
                pending.Property.SetValue(clone, value);
            }
        }
    }

    private static PropertyInfo[] PropertiesOf(Type type)
    {
        if (!s_Properties.TryGetValue(type, out PropertyInfo[]? props))
        {
            props = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0 &&
                            p.DeclaringType?.Namespace is not ("Platform.Scene" or "Platform.Core"))
                .OrderBy(p => DeclarationDepth(p.DeclaringType!))
                .ThenBy(p => p.MetadataToken)
                .ToArray();
            s_Properties[type] = props;
        }

        return props;
    }

    private static PropertyInfo[] ListsOf(Type type)
    {
        if (!s_Lists.TryGetValue(type, out PropertyInfo[]? props))
        {
            props = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && !p.CanWrite && p.PropertyType.IsGenericType &&
                            p.PropertyType.GetGenericTypeDefinition() == typeof(List<>) &&
                            !typeof(Component).IsAssignableFrom(p.PropertyType.GetGenericArguments()[0]) &&
                            p.DeclaringType?.Namespace is not ("Platform.Scene" or "Platform.Core"))
                .ToArray();
            s_Lists[type] = props;
        }

        return props;
    }

    private static int DeclarationDepth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b is not null; b = b.BaseType)
        {
            d++;
        }

        return d;
    }

    private static int[]? PathWithin(Transform root, Transform target)
    {
        var path = new List<int>();
        for (Transform? t = target; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                path.Reverse();
                return path.ToArray();
            }

            path.Add(t.GetSiblingIndex());
        }

        return null;
    }

    private static int IndexOfType(Component c)
    {
        int i = 0;
        foreach (Component other in c.SceneObject.Components)
        {
            if (ReferenceEquals(other, c))
            {
                return i;
            }

            if (other.GetType() == c.GetType())
            {
                i++;
            }
        }

        return 0;
    }

    private static Component? NthOfType(SceneObject obj, Type type, int n)
    {
        foreach (Component c in obj.Components)
        {
            if (c.GetType() == type && n-- == 0)
            {
                return c;
            }
        }

        return null;
    }
}
