/*
 * Turns constructors, methods, properties and fields into plain delegates, and lists a type's
 * ancestors. Each container looks its member up in a static concurrent cache and, on a miss,
 * stores a lambda that captures the member and reflects on it at each call. Entries are not
 * removed.
 */
using System.Collections.Concurrent;
using System.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.Reflection;

public delegate object InstanceCreator(object?[] arguments);
public delegate object? MemberGetter(object? instance);
public delegate object? MethodInvoker(object? instance, object?[] parameters);

/// <summary>Invokers built once per member and shared by the process.</summary>
/// <remarks>Invokers call through run-time reflection and raise the member's own exception, not a wrapper.</remarks>
public static class InstanceCreatorContainer
{
    private static readonly ConcurrentDictionary<ConstructorInfo, InstanceCreator> Cache = new();

    public static InstanceCreator GetCreator(ConstructorInfo constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        // Racing threads may each run the factory, but GetOrAdd stores one delegate and returns
        // that one to all of them.
        return Cache.GetOrAdd(constructor, static c => args => c.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null));
    }
}

public static class MethodInvokerContainer
{
    private static readonly ConcurrentDictionary<MethodInfo, MethodInvoker> Cache = new();

    public static MethodInvoker GetInvoker(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        // For a static method the instance is ignored, so callers may pass null.
        return Cache.GetOrAdd(method, static m => (instance, args) => m.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, args, null));
    }
}

public static class MemberGetterContainer
{
    private static readonly ConcurrentDictionary<MemberInfo, MemberGetter> Cache = new();

    public static MemberGetter GetGetter(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        // The member kind is tested once, when the getter is built. Another kind, such as a
        // MethodInfo, throws inside the factory, so nothing is cached and the next call throws
        // again.
        return Cache.GetOrAdd(member, static m => m switch
        {
            PropertyInfo p => instance => p.GetValue(instance, BindingFlags.DoNotWrapExceptions, null, null, null),
            FieldInfo f => instance => f.GetValue(instance),
            _ => throw new NotSupportedException(m.GetType().FullName),
        });
    }
}

public static class ReflectionExtension
{
    public static readonly object[] EmptyArray = [];

    /// <summary>The base class and, depth first, its own inherited types, then each interface followed by its own;
    /// each type once, at its first position.</summary>
    public static IReadOnlyList<Type> GetInheritedTypes(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<Type>();
        void Add(Type t)
        {
            // GetInterfaces also returns inherited interfaces, so one type can arrive by several
            // routes. For C : B and B : A, IX, adding B yields B, A, Object, IX; IX then comes
            // again from C's interfaces and is skipped.
            if (result.Contains(t)) return;
            result.Add(t);
            foreach (var inherited in GetInheritedTypes(t)) if (!result.Contains(inherited)) result.Add(inherited);
        }
        // Object and interfaces have no base type, which ends the recursion on this side.
        if (type.BaseType is { } baseType) Add(baseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        return result;
    }
}
