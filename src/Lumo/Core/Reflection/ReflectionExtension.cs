using System.Reflection;

namespace Lumo.Reflection;

/// <summary>Member and type operations of the invoker caches and the controller descriptors.</summary>
public static class ReflectionExtension
{
    public static readonly object[] EmptyArray = [];

    /// <exception cref="ArgumentException">The member is neither a property nor a field.</exception>
    public static Type GetMemberType(this MemberInfo member) => member switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        null => throw new ArgumentNullException(nameof(member)),
        _ => throw new ArgumentException("Only a property or a field has a member type: " + member.Name, nameof(member)),
    };

    public static bool HasPublicSetter(this MemberInfo member) => member switch
    {
        PropertyInfo p => p.GetSetMethod(false) is not null,
        FieldInfo f => f.IsPublic,
        _ => false,
    };

    public static bool HasPublicGetter(this MemberInfo member) => member switch
    {
        PropertyInfo p => p.GetGetMethod(false) is not null,
        FieldInfo f => f.IsPublic,
        _ => false,
    };

    public static bool IsStaticMember(this MemberInfo member) => member switch
    {
        PropertyInfo p => p.GetGetMethod(true)?.IsStatic ?? false,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    public static object? GetMemberValue(this MemberInfo member, object? instance) => member switch
    {
        PropertyInfo p => p.GetValue(instance, BindingFlags.DoNotWrapExceptions, null, null, null),
        FieldInfo f => f.GetValue(instance),
        null => throw new ArgumentNullException(nameof(member)),
        _ => throw new ArgumentException("Only a property or a field can be read: " + member.Name, nameof(member)),
    };

    public static void SetMemberValue(this MemberInfo member, object? instance, object? value)
    {
        switch (member)
        {
            case PropertyInfo p:
                p.SetValue(instance, value, BindingFlags.DoNotWrapExceptions, null, null, null);
                break;
            case FieldInfo f:
                f.SetValue(instance, value);
                break;
            case null:
                throw new ArgumentNullException(nameof(member));
            default:
                throw new ArgumentException("Only a property or a field can be written: " + member.Name, nameof(member));
        }
    }

    public static object? FastGetMemberValue(this MemberInfo member, object? instance) => MemberGetterContainer.GetGetter(member)(instance);

    public static void FastSetMemberValue(this MemberInfo member, object? instance, object? value) => MemberSetterContainer.GetSetter(member)(instance, value);

    public static object? Invoke(this MethodInfo method, object? instance, object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, parameters ?? EmptyArray, null);
    }

    public static object? FastInvoke(this MethodInfo method, object? instance, object?[]? parameters) =>
        MethodInvokerContainer.GetInvoker(method)(instance, parameters ?? EmptyArray);

    /// <summary>The member as reflected from <paramref name="type"/>: itself, or the property or field of that name there.</summary>
    public static MemberInfo AsReflectedMemberOf(this MemberInfo member, Type type)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(type);
        if (member.ReflectedType == type) return member;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        return (MemberInfo?)type.GetProperty(member.Name, all) ?? type.GetField(member.Name, all) ?? member;
    }

    public static bool CanNull(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return !type.IsValueType || IsNullable(type);
    }

    public static bool IsNullable(this Type type) => IsNullable(type, out _);

    public static bool IsNullable(this Type type, out Type? underlyingType)
    {
        ArgumentNullException.ThrowIfNull(type);
        underlyingType = Nullable.GetUnderlyingType(type);
        return underlyingType is not null;
    }

    public static Type GetUnderlyingType(this Type type) => IsNullable(type, out var underlying) ? underlying! : type;

    public static bool IsAnonymousType(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Name.Contains("<>", StringComparison.Ordinal) && type.Name.Contains("__", StringComparison.Ordinal)
            && type.Name.Contains("AnonymousType", StringComparison.Ordinal);
    }

    public static bool IsGenericCollection(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsGenericType && type.GetInterface("ICollection`1") is not null;
    }

    public static Module GetAssembly(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Module;
    }

    public static ConstructorInfo? GetDefaultConstructor(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetConstructor(Type.EmptyTypes);
    }

    /// <summary>Waits for the operation; then its result, if it carries one (a value-less operation's placeholder
    /// result counts as none).</summary>
    public static async Task<object?> AwaitResult(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        await task.ConfigureAwait(false);
        var type = task.GetType();
        if (!type.IsGenericType) return null;
        var result = MemberGetterContainer.GetGetter(type.GetProperty(nameof(Task<object>.Result))!)(task);
        return result?.GetType().Name == "VoidTaskResult" ? null : result;
    }

    /// <summary>Base classes from nearest to farthest with their own inherited types, then the type's interfaces
    /// each followed by its own; each type once, at its first position.</summary>
    public static IReadOnlyList<Type> GetInheritedTypes(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<Type>();
        Collect(type, result);
        return result.Distinct().ToList();
    }

    private static void Collect(Type type, List<Type> result)
    {
        if (type.BaseType is { } baseType)
        {
            result.Add(baseType);
            Collect(baseType, result);
        }
        foreach (var i in type.GetInterfaces())
        {
            result.Add(i);
            Collect(i, result);
        }
    }
}
