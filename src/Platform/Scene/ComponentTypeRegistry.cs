using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;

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

    /// <summary>The modules whose components resolve by name, in the order they were registered.</summary>
    private static readonly List<ModuleTypes> s_Modules = [];

    /// <summary>Names unregistered, each with the count of modules registered then: only later modules may name it again.</summary>
    private static readonly Dictionary<string, int> s_Unregistered = new(StringComparer.Ordinal);

    private static readonly object s_Gate = new();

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

        lock (s_Gate)
        {
            s_Types[name ?? type.Name] = type;
            s_Unregistered.Remove(name ?? type.Name);
            if (type.FullName is not null && s_Types.TryAdd(type.FullName, type))
            {
                s_Unregistered.Remove(type.FullName);
            }
        }
    }

    /// <summary>Registers every public concrete component type of a module's assembly.</summary>
    /// <remarks>
    /// A type is looked up when a name first asks for it, from the assembly's metadata: a module of thousands of
    /// types loads only the few its documents and scripts name. A module's own name never replaces one another
    /// module registered first.
    /// </remarks>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_Gate)
        {
            if (!s_Modules.Exists(m => m.Assembly == assembly))
            {
                s_Modules.Add(new ModuleTypes(assembly));
            }
        }
    }

    public static bool TryResolve(string name, out Type type)
    {
        if (s_Types.TryGetValue(name, out type!))
        {
            return true;
        }

        lock (s_Gate)
        {
            if (s_Types.TryGetValue(name, out type!))
            {
                return true;
            }

            int first = s_Unregistered.TryGetValue(name, out int registeredThen) ? registeredThen : 0;
            for (int i = first; i < s_Modules.Count; i++)
            {
                if (s_Modules[i].Find(name) is Type found)
                {
                    type = s_Types.GetOrAdd(name, found);
                    return true;
                }
            }
        }

        return false;
    }

    public static bool Unregister(string name)
    {
        lock (s_Gate)
        {
            bool known = TryResolve(name, out _);
            s_Types.TryRemove(name, out _);
            s_Unregistered[name] = s_Modules.Count;
            return known;
        }
    }

    /// <summary>A module's public concrete classes by class name and by full name, read from its metadata once asked.</summary>
    private sealed class ModuleTypes(Assembly assembly)
    {
        private Dictionary<string, List<string>>? _byName;

        public Assembly Assembly { get; } = assembly;

        /// <summary>The first public concrete component class the name gives, in the module's order; null when none.</summary>
        public Type? Find(string name)
        {
            _byName ??= Index(Assembly);
            if (!_byName.TryGetValue(name, out List<string>? fullNames))
            {
                return null;
            }

            foreach (string fullName in fullNames)
            {
                if (Assembly.GetType(fullName, throwOnError: false) is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false, IsVisible: true } t
                    && typeof(Component).IsAssignableFrom(t))
                {
                    return t;
                }
            }

            return null;
        }

        private static unsafe Dictionary<string, List<string>> Index(Assembly assembly)
        {
            var byName = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            void Add(string name, string fullName)
            {
                if (!byName.TryGetValue(name, out List<string>? list))
                {
                    byName[name] = list = [];
                }

                list.Add(fullName);
            }

            if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
            {
                // A module made at run time has no metadata image: its types are listed instead.
                foreach (Type t in assembly.GetExportedTypes())
                {
                    if (t.FullName is not null)
                    {
                        Add(t.Name, t.FullName);
                        Add(t.FullName, t.FullName);
                    }
                }

                return byName;
            }

            var reader = new MetadataReader(blob, length);
            foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
            {
                TypeDefinition definition = reader.GetTypeDefinition(handle);
                if ((definition.Attributes & (TypeAttributes.Interface | TypeAttributes.Abstract)) != 0 || definition.GetGenericParameters().Count > 0
                    || VisibleName(reader, definition) is not string fullName)
                {
                    continue;
                }

                string name = reader.GetString(definition.Name);
                Add(name, fullName);
                if (fullName != name)
                {
                    Add(fullName, fullName);
                }
            }

            return byName;
        }

        /// <summary>The reflection name ("Outer+Inner" for a nested class) of a type visible outside its module; null otherwise.</summary>
        private static string? VisibleName(MetadataReader reader, TypeDefinition definition)
        {
            string name = reader.GetString(definition.Name);
            switch (definition.Attributes & TypeAttributes.VisibilityMask)
            {
                case TypeAttributes.Public:
                    string space = reader.GetString(definition.Namespace);
                    return space.Length == 0 ? name : space + "." + name;
                case TypeAttributes.NestedPublic:
                    return VisibleName(reader, reader.GetTypeDefinition(definition.GetDeclaringType())) is string outer ? outer + "+" + name : null;
                default:
                    return null;
            }
        }
    }
}
