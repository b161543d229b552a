using System.Reflection;

namespace ZnEngine.Core;

/// <summary>Types resolved by name over the loaded code modules, and members read, written and called by name.</summary>
/// <remarks>
/// Main thread only: the type cache is not guarded. A name that resolves is cached; one that does not is searched
/// again on the next call. Content and configuration name types only through <see cref="CreateInstanceOf{TInterface}"/>,
/// which refuses every type that does not implement the interface the caller expects.
/// </remarks>
public static class ReflectionUtility
{
    private const BindingFlags k_Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags k_Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly List<Assembly> s_Assemblies = new(AppDomain.CurrentDomain.GetAssemblies());
    private static readonly Dictionary<string, Type> s_CachedTypes = new(StringComparer.Ordinal);

    /// <summary>A method call by name with its arguments; the argument types are known only when every argument is set.</summary>
    public sealed class ReflectionMethod
    {
        public readonly string m_MethodName;
        public readonly object?[]? m_Par;
        public readonly Type[]? m_ParType;

        public ReflectionMethod(string methodName, object?[]? par)
        {
            m_MethodName = methodName;
            m_Par = par;
            m_ParType = TypesOf(par);
        }

        private static Type[]? TypesOf(object?[]? par)
        {
            if (par is null || par.Length == 0)
            {
                return null;
            }

            var types = new Type[par.Length];
            for (int i = 0; i < par.Length; i++)
            {
                object? p = par[i];
                if (p is null)
                {
                    return null;
                }

                types[i] = p.GetType();
            }

            return types;
        }
    }

    /// <summary>The type of that name: as given, then qualified with each loaded module in turn; null when none.</summary>
    public static Type? GetType(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (s_CachedTypes.TryGetValue(name, out Type? cached))
        {
            return cached;
        }

        Type? type = TryResolve(name);
        if (type is null)
        {
            foreach (Assembly assembly in s_Assemblies)
            {
                type = TryResolve(StringUtility.Format("{0}, {1}", name, assembly.FullName));
                if (type is not null)
                {
                    break;
                }
            }
        }

        if (type is not null)
        {
            s_CachedTypes[name] = type;
        }

        return type;
    }

    private static Type? TryResolve(string name)
    {
        try
        {
            return Type.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    public static Type? GetTypeByName(string fullName, string assemblyName) => GetType(StringUtility.Concat(fullName, ", ", assemblyName));

    public static bool IsTypeValid(string? name)
    {
        try
        {
            return GetType(name) is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// A new instance of the type named <paramref name="typeName"/>, which must be a concrete class implementing
    /// <typeparamref name="TInterface"/> with a parameterless constructor.
    /// </summary>
    /// <returns>The instance, or null with a logged error for a name that resolves nowhere, a type of another kind, or a failing constructor.</returns>
    public static TInterface? CreateInstanceOf<TInterface>(string? typeName) where TInterface : class
    {
        Type? type = GetType(typeName);
        if (type is null)
        {
            Logger.LogErrorFormat("[ReflectionUtility](CreateInstanceOf)type not found:[{0}]", typeName);
            return null;
        }

        if (!typeof(TInterface).IsAssignableFrom(type) || !type.IsClass || type.IsAbstract || type.ContainsGenericParameters)
        {
            Logger.LogErrorFormat("[ReflectionUtility](CreateInstanceOf)type [{0}] is not a concrete [{1}]", type.FullName, typeof(TInterface).FullName);
            return null;
        }

        try
        {
            return (TInterface?)Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            Logger.LogErrorFormat("[ReflectionUtility](CreateInstanceOf)create [{0}] failed:[{1}]", type.FullName, (e.InnerException ?? e).Message);
            return null;
        }
    }

    public static List<Assembly> GetAssemblies() => s_Assemblies;

    public static List<Type> GetTypes()
    {
        var list = new List<Type>();
        GetTypes(list);
        return list;
    }

    public static void GetTypes(List<Type> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Assembly assembly in s_Assemblies)
        {
            results.AddRange(TypesOf(assembly));
        }
    }

    /// <summary>The full names of every non-abstract class of the loaded modules that <paramref name="baseType"/> accepts.</summary>
    public static List<string> GetTypeNames(Type baseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        var names = new List<string>();
        foreach (Assembly assembly in s_Assemblies)
        {
            foreach (Type type in TypesOf(assembly))
            {
                if (type.IsClass && !type.IsAbstract && baseType.IsAssignableFrom(type) && type.FullName is not null)
                {
                    names.Add(type.FullName);
                }
            }
        }

        return names;
    }

    internal static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }

    public static bool IsSubclassOf(Type type, Type baseType) => type == baseType || type.IsSubclassOf(baseType);

    public static bool IsAssignableFrom(Type type, Type derivedType) => type == derivedType || type.IsAssignableFrom(derivedType);

    public static bool IsPrimitive(Type type) => type.IsPrimitive;

    public static bool IsValueType(Type type) => type.IsValueType;

    public static bool IsGenericType(Type type) => type.IsGenericType;

    /// <summary>True when an attribute of <paramref name="attributeType"/> is attached to the type, field, property or member, inherited ones included.</summary>
    public static bool IsDefined(MemberInfo member, Type attributeType) => Attribute.IsDefined(member, attributeType, inherit: true);

    public static T? GetAttribute<T>(Type type) where T : Attribute => (T?)Attribute.GetCustomAttribute(type, typeof(T), inherit: true);

    /// <summary>All attached attributes of type T; an array of one empty slot when there is none.</summary>
    public static T?[] GetAttributes<T>(Type type) where T : Attribute
    {
        var found = (T[])Attribute.GetCustomAttributes(type, typeof(T), inherit: true);
        return found.Length == 0 ? new T?[1] : found;
    }

    /// <summary>A new instance through the parameterless constructor (non-public allowed); null for a missing type.</summary>
    public static object? CreateClass(Type? type) => type is null ? null : Activator.CreateInstance(type, nonPublic: true);

    /// <summary>The enumeration value of that name; null for a missing type, and null with a logged error for an unknown name.</summary>
    public static object? CreateEnum(Type? enumType, string? name)
    {
        if (enumType is null)
        {
            return null;
        }

        if (enumType.IsEnum && name is not null && Enum.TryParse(enumType, name, out object? value))
        {
            return value;
        }

        Logger.LogErrorFormat("[ReflectionUtility](CreateEnum)invalid value [{0}] of [{1}]", name, enumType.FullName);
        return null;
    }

    /// <summary>A zeroed instance for a value type; null for any other type.</summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>The object's type, or the object itself when it is a type, so that member operations reach static members.</summary>
    public static Type GetObjType(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj as Type ?? obj.GetType();
    }

    /// <summary>
    /// The value of the field or property <paramref name="name"/>, searched from the object's type up its base types
    /// (instance field, instance property, static field, static property); null when nothing is found.
    /// </summary>
    /// <remarks>Given a type object, only static members are looked at. A getter that throws logs an error and gives null.</remarks>
    public static object? GetFieldValue(object? obj, string name, object?[]? index = null)
    {
        if (obj is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        MemberInfo? member = FindMember(obj, name, out object? target);
        try
        {
            return member switch
            {
                FieldInfo f => f.GetValue(target),
                PropertyInfo p when p.CanRead => p.GetValue(target, index),
                _ => null,
            };
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or TargetParameterCountException or MethodAccessException)
        {
            Logger.LogErrorFormat("[ReflectionUtility](GetFieldValue)[{0}] read failed:[{1}]", name, (e.InnerException ?? e).Message);
            return null;
        }
    }

    /// <summary>Walks a dotted path of member names with <see cref="GetFieldValue"/>, stopping at null.</summary>
    public static object? GetPathField(object? obj, string path, object?[]? index = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        object? current = obj;
        foreach (string part in path.Split('.'))
        {
            if (current is null)
            {
                return null;
            }

            current = GetFieldValue(current, part, index);
        }

        return current;
    }

    /// <summary>Writes the member found as by <see cref="GetFieldValue"/>; false when none is found or the write fails.</summary>
    public static bool SetFieldValue(object? obj, string name, object? value)
    {
        if (obj is null || string.IsNullOrEmpty(name))
        {
            return false;
        }

        MemberInfo? member = FindMember(obj, name, out object? target);
        try
        {
            switch (member)
            {
                case FieldInfo f when !f.IsLiteral && !f.IsInitOnly:
                    f.SetValue(target, value);
                    return true;
                case PropertyInfo p when p.CanWrite:
                    p.SetValue(target, value);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or MethodAccessException or FieldAccessException)
        {
            Logger.LogErrorFormat("[ReflectionUtility](SetFieldValue)[{0}] write failed:[{1}]", name, (e.InnerException ?? e).Message);
            return false;
        }
    }

    /// <summary>Sets the first public writable property named <paramref name="name"/>; otherwise nothing.</summary>
    public static void SetProperty(object? obj, string name, object? value)
    {
        if (obj is null)
        {
            return;
        }

        bool isType = obj is Type;
        BindingFlags flags = BindingFlags.Public | (isType ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
        foreach (PropertyInfo p in GetObjType(obj).GetProperties(flags))
        {
            if (p.Name == name && p.SetMethod is { IsPublic: true } setter && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(setter.IsStatic ? null : obj, value);
                return;
            }
        }
    }

    /// <summary>
    /// Calls the method <paramref name="name"/> found from the object's type up its base types (instance, then
    /// static, at each level; by exact argument types when every argument is set, else by name and argument count).
    /// </summary>
    /// <param name="found">True when a method was found and called.</param>
    /// <returns>The method's result; null when none was found.</returns>
    /// <remarks>An exception of the called method is raised as itself.</remarks>
    public static object? RunMethod(object? obj, string name, object?[]? args, out bool found)
    {
        found = false;
        if (obj is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        var call = new ReflectionMethod(name, args);
        bool isType = obj is Type;
        for (Type? type = GetObjType(obj); type is not null; type = type.BaseType)
        {
            MethodInfo? method = isType ? null : FindMethod(type, k_Instance, call);
            method ??= FindMethod(type, k_Static, call);
            if (method is null)
            {
                continue;
            }

            found = true;
            return method.Invoke(method.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, call.m_Par, null);
        }

        return null;
    }

    private static MethodInfo? FindMethod(Type type, BindingFlags flags, ReflectionMethod call)
    {
        if (call.m_ParType is not null)
        {
            return type.GetMethod(call.m_MethodName, flags, null, call.m_ParType, null);
        }

        int count = call.m_Par?.Length ?? 0;
        foreach (MethodInfo m in type.GetMethods(flags))
        {
            if (m.Name == call.m_MethodName && !m.ContainsGenericParameters && m.GetParameters().Length == count)
            {
                return m;
            }
        }

        return null;
    }

    private static MemberInfo? FindMember(object obj, string name, out object? target)
    {
        bool isType = obj is Type;
        for (Type? type = GetObjType(obj); type is not null; type = type.BaseType)
        {
            if (!isType)
            {
                MemberInfo? instance = (MemberInfo?)type.GetField(name, k_Instance) ?? GetPropertyByName(type, name, k_Instance);
                if (instance is not null)
                {
                    target = obj;
                    return instance;
                }
            }

            MemberInfo? shared = (MemberInfo?)type.GetField(name, k_Static) ?? GetPropertyByName(type, name, k_Static);
            if (shared is not null)
            {
                target = null;
                return shared;
            }
        }

        target = null;
        return null;
    }

    private static PropertyInfo? GetPropertyByName(Type type, string name, BindingFlags flags)
    {
        foreach (PropertyInfo p in type.GetProperties(flags))
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }
}
