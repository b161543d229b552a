using System.Collections.Concurrent;
using System.Text;
using Platform.Content.Serialization;

namespace Platform.Content.Bundles;

/// <summary>
/// Turns a bundle entry into an asset of a requested type. Built in: text assets, strings and bytes from any
/// entry; prefab documents from "prefab" entries; scene documents from "scene" entries. Every content kind adds
/// the loader of its own asset type (see <see cref="ContentKinds"/>).
/// </summary>
/// <remarks>Main thread only (loaders may create scene objects).</remarks>
public static class AssetLoaders
{
    private static readonly ConcurrentDictionary<Type, Func<BundleEntry, Type, object?>> s_Loaders = new();

    static AssetLoaders()
    {
        Register(typeof(TextAsset), static (e, _) => new TextAsset(e.Name, e.Data));
        Register(typeof(string), static (e, _) => Encoding.UTF8.GetString(e.Data));
        Register(typeof(byte[]), static (e, _) => e.Data);
        Register(typeof(PrefabAsset), static (e, _) => e.Kind == "prefab" ? PrefabAsset.Parse(e.Name, e.Data) : null);
        Register(typeof(SceneData), static (e, _) => e.Kind == "scene" ? SceneData.Parse(e.Name, e.Data) : null);
    }

    /// <summary>Registers a loader for <paramref name="type"/> and the types derived from it.</summary>
    public static void Register(Type type, Func<BundleEntry, Type, object?> loader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(loader);
        s_Loaders[type] = loader;
    }

    /// <summary>The loader registered for exactly <paramref name="type"/>, if any.</summary>
    public static bool TryGetLoader(Type type, out Func<BundleEntry, Type, object?> loader) => s_Loaders.TryGetValue(type, out loader!);

    /// <summary>The asset, or null when no loader fits the entry and type.</summary>
    /// <remarks>The loader of the most derived type that makes something wins; an untyped request gets the kind's default type.</remarks>
    public static object? Convert(BundleEntry entry, Type requested)
    {
        bool known = ContentKinds.TryGet(entry.Kind, out ContentKind? kind);
        if (requested == typeof(object))
        {
            requested = known ? kind!.UntypedType : typeof(TextAsset);
        }

        for (Type? t = requested; t is not null; t = t.BaseType)
        {
            if (s_Loaders.TryGetValue(t, out Func<BundleEntry, Type, object?>? loader) && loader(entry, requested) is { } asset)
            {
                return asset;
            }
        }

        foreach (Type i in requested.GetInterfaces())
        {
            if (s_Loaders.TryGetValue(i, out Func<BundleEntry, Type, object?>? loader) && loader(entry, requested) is { } asset)
            {
                return asset;
            }
        }

        return null;
    }
}
