using System.Collections.Concurrent;
using System.Reflection;

namespace Lumo.Reflection;

public delegate object InstanceCreator(object?[] arguments);
public delegate object? MemberGetter(object? instance);
public delegate void MemberSetter(object? instance, object? value);
public delegate object? MethodInvoker(object? instance, object?[]? parameters);

/// <summary>Looks an invoker up in a map keyed by member, making it once under a lock on that member.</summary>
/// <remarks>Two threads asking for the same member make one invoker; different members do not block each other.
/// A failed creation stores nothing, so the next request tries again.</remarks>
internal static class InvokerCache
{
    public static TInvoker Get<TMember, TInvoker>(ConcurrentDictionary<TMember, TInvoker> cache, TMember member, Func<TMember, TInvoker> create)
        where TMember : MemberInfo
    {
        ArgumentNullException.ThrowIfNull(member);
        if (cache.TryGetValue(member, out var found)) return found;
        lock (member)
        {
            if (cache.TryGetValue(member, out found)) return found;
            return cache.GetOrAdd(member, create(member));
        }
    }
}

/// <summary>Constructor invokers, made once per constructor and shared by the process.</summary>
public static class InstanceCreatorContainer
{
    public static readonly ConcurrentDictionary<ConstructorInfo, InstanceCreator> Cache = new();

    public static InstanceCreator GetCreator(ConstructorInfo constructor) =>
        InvokerCache.Get(Cache, constructor, DefaultInvokerFactory.Instance.CreateCreator);
}

/// <summary>Property and field readers, made once per member.</summary>
public static class MemberGetterContainer
{
    public static readonly ConcurrentDictionary<MemberInfo, MemberGetter> Cache = new();

    public static MemberGetter GetGetter(MemberInfo member) =>
        InvokerCache.Get(Cache, member, DefaultInvokerFactory.Instance.CreateGetter);
}

/// <summary>Property and field writers, made once per member.</summary>
public static class MemberSetterContainer
{
    public static readonly ConcurrentDictionary<MemberInfo, MemberSetter> Cache = new();

    public static MemberSetter GetSetter(MemberInfo member) =>
        InvokerCache.Get(Cache, member, DefaultInvokerFactory.Instance.CreateSetter);
}

/// <summary>Method invokers, made once per method.</summary>
public static class MethodInvokerContainer
{
    public static readonly ConcurrentDictionary<MethodInfo, MethodInvoker> Cache = new();

    public static MethodInvoker GetInvoker(MethodInfo method) =>
        InvokerCache.Get(Cache, method, DefaultInvokerFactory.Instance.CreateInvoker);
}
