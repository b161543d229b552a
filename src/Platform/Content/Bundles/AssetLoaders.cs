using System.Collections.Concurrent;
using System.Text;
using Platform.Content.Serialization;
using Platform.Scene;

namespace Platform.Content.Bundles;

/// <summary>
/// Turns a bundle entry into an asset of a requested type. Built in: text assets, strings and bytes from any
/// entry; data assets from "json" entries; prefabs and their templates from "prefab" entries; scene documents
/// from "scene" entries. Other layers register their kinds (textures, fonts, shaders).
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
        Register(typeof(SceneObject), static (e, _) => e.Kind == "prefab" ? BuildTemplate(e) : null);
        Register(typeof(DataAsset), static (e, requested) => e.Kind == "json" ? LoadDataAsset(e, requested) : null);
    }

    /// <summary>Registers a loader for <paramref name="type"/> and the types derived from it.</summary>
    public static void Register(Type type, Func<BundleEntry, Type, object?> loader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(loader);
        s_Loaders[type] = loader;
    }

    /// <summary>The asset, or null when no loader fits the entry and type.</summary>
    public static object? Convert(BundleEntry entry, Type requested)
    {
        if (requested == typeof(object))
        {
            requested = entry.Kind switch
            {
                "json" => typeof(TextAsset),
                "prefab" => typeof(PrefabAsset),
                "scene" => typeof(SceneData),
                _ => typeof(TextAsset),
            };
        }

        for (Type? t = requested; t is not null; t = t.BaseType)
        {
            if (s_Loaders.TryGetValue(t, out Func<BundleEntry, Type, object?>? loader))
            {
                return loader(entry, requested);
            }
        }

        foreach (Type i in requested.GetInterfaces())
        {
            if (s_Loaders.TryGetValue(i, out Func<BundleEntry, Type, object?>? loader))
            {
                return loader(entry, requested);
            }
        }

        return null;
    }

    private static object? LoadDataAsset(BundleEntry entry, Type requested)
    {
        Type type = requested == typeof(DataAsset) ? typeof(DataAsset) : requested;
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = entry.Name;
        using var doc = System.Text.Json.JsonDocument.Parse(entry.Data, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonAssetSerializer.Populate(asset, doc.RootElement, entry.Name);
        return asset;
    }

    private static SceneObject BuildTemplate(BundleEntry entry)
    {
        // The template is what instantiation copies: built once, kept inactive out of the loaded scenes' way.
        SceneObject template = PrefabAsset.Parse(entry.Name, entry.Data).BuildInactive();
        SceneObject.DontDestroyOnLoad(template);
        return template;
    }
}
