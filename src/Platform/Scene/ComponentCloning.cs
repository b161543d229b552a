/*
 * Copies settings from a component to another of the same type by reflection, and keeps references
 * inside an instantiated tree pointing inside the clone. CloneTree publishes a CloneContext in a
 * static field and runs the build callback; Copy calls made meanwhile see that context. Copy
 * refills read-only lists first, then walks the cached members, and either stores a copied value
 * or records a Pending entry for a reference into the source tree. Once the callback returns,
 * CloneTree resolves the entries against the finished clone. Outside CloneTree there is no
 * context, so object and component references are assigned as they are.
 */
using System.Collections;
using System.Reflection;
using Platform.Core;

namespace Platform.Scene;

/// <summary>Copies a component's settings onto its clone when an object is instantiated.</summary>
/// <remarks>
/// The settings are the public read-write properties and public fields of the component's own classes (the scene
/// graph's bases keep theirs); read-only lists of plain values are refilled; lists, arrays, maps, sets and cloneable
/// settings records are copied, not shared; engine objects (materials, meshes, textures) stay shared.
/// Delegates and events (listeners added in code) are not copied. A reference to an object or component inside the
/// instantiated tree is re-pointed to the matching object of the clone once the whole tree exists; references outside
/// it keep pointing where they did.
/// </remarks>
public static class ComponentCloning
{
    /// <summary>
    /// Reflection results per component type, filled on first use by MembersOf, which locks the
    /// dictionary itself around lookup and insertion.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> s_Members = new();
    private static readonly Dictionary<Type, PropertyInfo[]> s_Lists = new();
    /// <summary>
    /// Non-null only while a CloneTree callback runs; Copy and CopyValue read it to decide whether
    /// references need re-pointing.
    /// </summary>
    private static CloneContext? s_Context;

    /// <summary>A value to re-point once the clone exists: <paramref name="Set"/> stores what the path finds.</summary>
    private sealed record Pending(Action<object?> Set, string Describe, Type ValueType, int[] Path, Type? ComponentType, int ComponentIndex);

    /// <summary>
    /// State of one CloneTree call: the root that paths are measured from, and the assignments held
    /// back until the clone is complete.
    /// </summary>
    private sealed class CloneContext(Transform sourceRoot)
    {
        public Transform SourceRoot { get; } = sourceRoot;

        public List<Pending> Pending { get; } = new();
    }

    /// <summary>Copies <paramref name="from"/>'s settings onto <paramref name="to"/> (same type only).</summary>
    public static void Copy(Component from, Component to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        // Members are read from one instance and written to the other through the same reflection
        // handles, so a type mismatch copies nothing and raises no error.
        if (from.GetType() != to.GetType())
        {
            return;
        }

        // Read-only lists of settings (drop-down options) are filled first: later setters may depend on them.
        foreach (PropertyInfo p in ListsOf(from.GetType()))
        {
            // A null list on either side is skipped. The target keeps its own list instance and
            // only its contents are replaced; the items themselves are assigned without copying.
            if (p.GetValue(from) is IList source && p.GetValue(to) is IList target)
            {
                target.Clear();
                foreach (object? item in source)
                {
                    target.Add(item);
                }
            }
        }

        foreach (MemberInfo m in MembersOf(from.GetType()))
        {
            object? value;
            // Reflection wraps an exception thrown by a property getter in
            // TargetInvocationException. Such a member is skipped silently and the clone keeps the
            // value it already had.
            try
            {
                value = m is PropertyInfo p ? p.GetValue(from) : ((FieldInfo)m).GetValue(from);
            }
            catch (TargetInvocationException)
            {
                continue;
            }

            Component target = to;
            MemberInfo member = m;
            // May run long after this loop iteration, when Resolve calls it with the matching
            // object of the clone.
            Action<object?> set = v => Set(target, member, v);
            string describe = from.GetType().Name + "." + m.Name;
            // A direct reference into the source tree is not assigned now, because its counterpart
            // may not be built yet. The clone's member keeps its current value until Resolve runs,
            // so these setters run after the whole tree has been built.
            if (s_Context is { } context && TryDefer(context, value, MemberType(m), set, describe))
            {
                continue;
            }

            // A setter that throws is logged and the loop goes on, so one rejected value does not
            // cost the clone its remaining settings.
            try
            {
                Set(to, m, CopyValue(value, describe));
            }
            catch (TargetInvocationException e)
            {
                EngineConsole.LogError($"[ComponentCloning](Copy)cannot copy {from.GetType().Name}.{m.Name}:[{e.InnerException?.Message}]");
            }
        }
    }

    /// <summary>Runs <paramref name="build"/>, which clones <paramref name="sourceRoot"/>, then re-points in-tree references.</summary>
    internal static SceneObject CloneTree(Transform sourceRoot, Func<SceneObject> build)
    {
        // Saved so that a CloneTree call made from within another's callback hands the outer
        // context back when it ends.
        CloneContext? outer = s_Context;
        var context = new CloneContext(sourceRoot);
        SceneObject clone;
        try
        {
            s_Context = context;
            clone = build();
        }
        finally
        {
            // Restored even when the callback throws; in that case the exception leaves the method
            // and no pending entry is resolved.
            s_Context = outer;
        }

        // Entries are applied in the order they were recorded. This context is no longer current
        // here, so a setter that triggers further copying does not add to the list being
        // enumerated.
        foreach (Pending pending in context.Pending)
        {
            Resolve(clone.Transform, pending);
        }

        return clone;
    }

    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    /// <summary>
    /// Records a reference for later and returns true when the value is a live object or component
    /// at or below the source root. Null, destroyed, outside or other values return false, and the
    /// caller must then handle the value itself.
    /// </summary>
    private static bool TryDefer(CloneContext context, object? value, Type valueType, Action<object?> set, string describe)
    {
        SceneObject? target = value switch
        {
            Component c when !c.IsDestroyed => c.SceneObject,
            SceneObject o when !o.IsDestroyed => o,
            _ => null,
        };
        // An empty path is a valid result and means the root itself; only null means outside the
        // tree.
        int[]? path = target is null ? null : PathWithin(context.SourceRoot, target.Transform);
        if (path is null)
        {
            return false;
        }

        // For a component the path finds only its object, so the exact type and its position among
        // components of that type are stored too. A null type makes Resolve hand over the object
        // itself.
        Type? type = value is Component comp ? comp.GetType() : null;
        int index = value is Component comp2 ? IndexOfType(comp2) : 0;
        context.Pending.Add(new Pending(set, describe, valueType, path, type, index));
        return true;
    }

    /// <summary>
    /// Inside a cloned tree, a list or array of objects and components, or a settings record holding them (binder
    /// entries), is copied with its in-tree items re-pointed to the clone's own; records without such items stay shared.
    /// </summary>
    private static object? CopyWithReferences(CloneContext context, object value, string describe)
    {
        // Arrays of value types hold no references to re-point; they fall through to CopyRecord,
        // which returns them unchanged, and CopyValue then clones them.
        if (value is Array array && !array.GetType().GetElementType()!.IsValueType)
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                // The setter runs after the loop has ended, when the shared loop variable would
                // already equal the length, so each closure needs its own index.
                int index = i;
                object? item = copy.GetValue(i);
                // A deferred slot holds the original's item until Resolve overwrites it; any other
                // item is stored at once, copied only if it is a record reaching into the tree.
                if (!TryDefer(context, item, copy.GetType().GetElementType()!, v => copy.SetValue(v, index), describe))
                {
                    copy.SetValue(CopyRecord(context, item, describe), i);
                }
            }

            return copy;
        }

        // Only List<T> itself with reference-type items is handled here; lists of value types go
        // on to CopyList by way of CopyValue.
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
            !value.GetType().GetGenericArguments()[0].IsValueType)
        {
            Type element = value.GetType().GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            for (int i = 0; i < list.Count; i++)
            {
                int index = i;
                // The placeholder makes the slot exist, since both the deferred setter and the
                // direct assignment write by index. It also keeps positions equal to the source's
                // while some items are still pending.
                copy.Add(null);
                if (!TryDefer(context, list[i], element, v => copy[index] = v, describe))
                {
                    copy[i] = CopyRecord(context, list[i], describe);
                }
            }

            return copy;
        }

        return CopyRecord(context, value, describe);
    }

    /// <summary>A plain record whose public fields reach into the cloned tree is copied member-wise and re-pointed.</summary>
    private static object? CopyRecord(CloneContext context, object? item, string describe)
    {
        // Engine objects, strings, delegates, collections and boxed structs are returned as they
        // are; only plain class instances are examined further.
        if (item is null or EngineObject or string or Delegate || !item.GetType().IsClass || item is IEnumerable)
        {
            return item;
        }

        FieldInfo[] fields = item.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        bool reaches = false;
        foreach (FieldInfo f in fields)
        {
            // Only the values held directly in writable public fields are tested; records nested
            // inside this record are not searched.
            if (!f.IsInitOnly && InTree(context, f.GetValue(item)))
            {
                reaches = true;
                break;
            }
        }

        if (!reaches)
        {
            // Returning the same instance tells CopyValue, through its reference comparison, that
            // nothing was re-pointed and that the ordinary copy rules apply.
            return item;
        }

        object copy = s_MemberwiseClone.Invoke(item, null)!;
        foreach (FieldInfo f in fields)
        {
            FieldInfo field = f;
            if (!f.IsInitOnly)
            {
                // The result can be ignored: the member-wise copy already holds every field's
                // value, so a field that is not deferred is complete.
                TryDefer(context, f.GetValue(item), f.FieldType, v => field.SetValue(copy, v), describe);
            }
        }

        return copy;
    }

    /// <summary>
    /// The method is protected on object, so reflection is needed to call it on arbitrary records.
    /// The copy is shallow.
    /// </summary>
    private static readonly MethodInfo s_MemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Same test as TryDefer but without recording anything, so CopyRecord can decide whether a
    /// copy is needed before making one.
    /// </summary>
    private static bool InTree(CloneContext context, object? value)
    {
        SceneObject? target = value switch
        {
            Component c when !c.IsDestroyed => c.SceneObject,
            SceneObject o when !o.IsDestroyed => o,
            _ => null,
        };
        return target is not null && PathWithin(context.SourceRoot, target.Transform) is not null;
    }

    /// <summary>
    /// Follows the stored child indices down from the clone's root. If the clone lacks the child or
    /// the component, the pending assignment is dropped without a log entry.
    /// </summary>
    private static void Resolve(Transform cloneRoot, Pending pending)
    {
        Transform? t = cloneRoot;
        foreach (int childIndex in pending.Path)
        {
            // Once an index is out of range the result stays null for the rest of the path.
            t = t is not null && childIndex < t.ChildCount ? t.GetChild(childIndex) : null;
        }

        if (t is null)
        {
            return;
        }

        object? value = t.SceneObject;
        if (pending.ComponentType is not null)
        {
            value = NthOfType(t.SceneObject, pending.ComponentType, pending.ComponentIndex);
        }

        // The declared type of the member or element is checked first, so an incompatible object
        // is never passed to the setter.
        if (value is not null && pending.ValueType.IsInstanceOfType(value))
        {
            try
            {
                pending.Set(value);
            }
            catch (TargetInvocationException e)
            {
                EngineConsole.LogError($"[ComponentCloning](Resolve)cannot set {pending.Describe}:[{e.InnerException?.Message}]");
            }
        }
    }

    private static void Set(Component target, MemberInfo member, object? value)
    {
        if (member is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)member).SetValue(target, value);
        }
    }

    /// <summary>Collections of settings are copied so the clone and the original never share one list, map or set.</summary>
    private static object? CopyValue(object? value, string describe)
    {
        // Re-pointing is tried first during a tree clone. Reference-type arrays and lists always
        // come back as new instances, so they return here; an unchanged result continues below.
        if (value is not null && s_Context is { } context && (value is Array or IList || value.GetType().IsClass))
        {
            object? copied = CopyWithReferences(context, value, describe);
            if (!ReferenceEquals(copied, value))
            {
                return copied;
            }
        }

        if (value is Array a)
        {
            return a.Clone();
        }

        // Small settings records (padding) are copied; engine objects (materials, meshes, textures) are assets and shared.
        if (value is ICloneable cloneable and not EngineObject and not string && value.GetType().IsClass)
        {
            return cloneable.Clone();
        }

        // Non-generic values, such as numbers, strings and engine objects, are assigned unchanged.
        Type? t = value?.GetType();
        if (t is null || !t.IsGenericType)
        {
            return value;
        }

        Type definition = t.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            return CopyList((IList)value!);
        }

        if (definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>))
        {
            // The copy keeps the original's comparer (ordinal, case-insensitive...).
            Type source = definition == typeof(HashSet<>)
                ? typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments())
                : typeof(IDictionary<,>).MakeGenericType(t.GetGenericArguments());
            Type comparerType = typeof(IEqualityComparer<>).MakeGenericType(t.GetGenericArguments()[0]);
            object? comparer = t.GetProperty("Comparer")!.GetValue(value);
            // Both types offer a constructor taking the source collection and a comparer. Keys,
            // values and items are carried over as the same instances.
            return t.GetConstructor([source, comparerType])!.Invoke([value, comparer]);
        }

        return value;
    }

    /// <summary>
    /// Creates a list of the same closed type, sized for the source, holding the same items in the
    /// same order.
    /// </summary>
    private static IList CopyList(IList source)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (object? item in source)
        {
            copy.Add(item);
        }

        return copy;
    }

    /// <summary>
    /// Compares exact types, so members declared by a class derived from one of these are still
    /// copied.
    /// </summary>
    private static bool IsEngineBase(Type? t) =>
        t is null || t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);

    /// <summary>
    /// Lists the copied members of a type: fields before properties, and within each group
    /// base-class members before derived ones, then by metadata token. The order matters because
    /// property setters run code that may rely on values set earlier.
    /// </summary>
    private static MemberInfo[] MembersOf(Type type)
    {
        lock (s_Members)
        {
            if (s_Members.TryGetValue(type, out MemberInfo[]? members))
            {
                return members;
            }

            // GetSetMethod returns only a public setter, so a property with a private one is left
            // out although CanWrite is true; indexers are dropped because they cannot be read
            // without arguments.
            IEnumerable<PropertyInfo> props = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.CanWrite && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0 &&
                            !IsEngineBase(p.DeclaringType) && !typeof(Delegate).IsAssignableFrom(p.PropertyType) &&
                            !p.IsDefined(typeof(NonClonedAttribute), true))
                .OrderBy(p => DeclarationDepth(p.DeclaringType!))
                .ThenBy(p => p.MetadataToken);
            IEnumerable<FieldInfo> fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => !f.IsInitOnly && !IsEngineBase(f.DeclaringType) && !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
                            !f.IsDefined(typeof(NonClonedAttribute), true) && !f.IsDefined(typeof(NonSerializedAttribute), false))
                .OrderBy(f => DeclarationDepth(f.DeclaringType!))
                .ThenBy(f => f.MetadataToken);
            members = fields.Cast<MemberInfo>().Concat(props).ToArray();
            s_Members[type] = members;
            return members;
        }
    }

    /// <summary>
    /// Finds List&lt;T&gt; properties with no setter at all, which MembersOf cannot assign. Lists
    /// of components are left out, since this route copies items as they are and does no
    /// re-pointing.
    /// </summary>
    private static PropertyInfo[] ListsOf(Type type)
    {
        lock (s_Lists)
        {
            if (!s_Lists.TryGetValue(type, out PropertyInfo[]? props))
            {
                props = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                    .Where(p => p.CanRead && !p.CanWrite && p.PropertyType.IsGenericType &&
                                p.PropertyType.GetGenericTypeDefinition() == typeof(List<>) &&
                                !typeof(Component).IsAssignableFrom(p.PropertyType.GetGenericArguments()[0]) &&
                                !IsEngineBase(p.DeclaringType) && !p.IsDefined(typeof(NonClonedAttribute), true))
                    .ToArray();
                s_Lists[type] = props;
            }

            return props;
        }
    }

    /// <summary>
    /// Counts the base classes above a type: object gives 0 and a class deriving directly from it
    /// gives 1, so sorting by it puts base declarations first.
    /// </summary>
    private static int DeclarationDepth(Type t)
    {
        int d = 0;
        for (Type? b = t.BaseType; b is not null; b = b.BaseType)
        {
            d++;
        }

        return d;
    }

    /// <summary>
    /// Climbs from the target to the root collecting sibling indices, then reverses them. For the
    /// first child of the root's third child it collects 0, then 2, and returns [2, 0]. Reaching
    /// the top without meeting the root gives null.
    /// </summary>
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

    /// <summary>
    /// Counts the components of exactly the same type that precede this one. With components A, B,
    /// A the second A gets 1, because B is not counted.
    /// </summary>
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

    /// <summary>
    /// Inverse of IndexOfType on the clone's object. With A, B, A and n = 1, the first A lowers n
    /// to 0, B leaves it alone, and the second A is returned; too few matches give null.
    /// </summary>
    private static Component? NthOfType(SceneObject obj, Type type, int n)
    {
        foreach (Component c in obj.Components)
        {
            // The type test must come first: it short-circuits, so n is lowered only for
            // components of the wanted type.
            if (c.GetType() == type && n-- == 0)
            {
                return c;
            }
        }

        return null;
    }
}
