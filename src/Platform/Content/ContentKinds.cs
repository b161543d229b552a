using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Platform.Content.Bundles;
using Platform.Content.Providers;
using Platform.Content.Serialization;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// The content kinds the runtime and the content builder know. The platform registers its own (bytes, text, json,
/// prefab, scene, texture, shader, material, renderpipeline; its UI and audio modules add font and audio); the client registers its
/// kinds at start-up, before content builds or loads.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class ContentKinds
{
    private static readonly ConcurrentDictionary<string, ContentKind> s_Kinds = new(StringComparer.Ordinal);

    static ContentKinds()
    {
        Register(new ContentKind("bytes", "object", typeof(object), UntypedLoadType: typeof(TextAsset)));
        Register(new ContentKind("text", nameof(TextAsset), typeof(TextAsset)));
        Register(new ContentKind("json", nameof(DataAsset), typeof(DataAsset), Loader: LoadDataAsset, BuildStep: CheckJson, UntypedLoadType: typeof(TextAsset)));
        Register(new ContentKind("prefab", nameof(SceneObject), typeof(SceneObject), Loader: static (e, _) => BuildTemplate(e), BuildStep: CheckJson, UntypedLoadType: typeof(PrefabAsset)));
        Register(new ContentKind("scene", nameof(SceneInstance), typeof(SceneInstance), typeof(SceneProvider).FullName, BuildStep: CheckJson, UntypedLoadType: typeof(SceneData)));
        Register(new ContentKind("texture", nameof(Texture2D), typeof(Texture2D), Loader: static (e, _) => Texture2D.LoadFromBytes(e.Data, e.Name), BuildStep: CheckImage));
        Register(new ContentKind("shader", nameof(Shader), typeof(Shader), Loader: static (e, _) => ShaderLibrary.RegisterContent(Encoding.UTF8.GetString(e.Data), e.Name)));
        Register(new ContentKind("material", nameof(Material), typeof(Material), Loader: static (e, _) => MaterialDocument.Load(e.Name, e.Data), BuildStep: CheckJson));
        Register(new ContentKind("renderpipeline", nameof(RenderPipelineDocument), typeof(RenderPipelineDocument), Loader: static (e, _) => RenderPipelineDocument.Parse(e.Name, e.Data), BuildStep: CheckJson));
    }

    public static IEnumerable<ContentKind> All => s_Kinds.Values;

    /// <summary>Registers (or replaces) a kind; its type name becomes a catalog type and its loader an asset loader.</summary>
    public static void Register(ContentKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentException.ThrowIfNullOrEmpty(kind.Name);
        ArgumentException.ThrowIfNullOrEmpty(kind.TypeName);
        s_Kinds[kind.Name] = kind;
        ContentTypes.RegisterType(kind.TypeName, kind.RuntimeType);
        if (kind.Loader is { } loader)
        {
            // Several kinds may load as one type (TrueType and bitmap fonts): each answers only for its own entries.
            string name = kind.Name;
            Func<BundleEntry, Type, object?> own = (e, requested) => e.Kind == name ? loader(e, requested) : null;
            if (AssetLoaders.TryGetLoader(kind.RuntimeType, out Func<BundleEntry, Type, object?>? other))
            {
                AssetLoaders.Register(kind.RuntimeType, (e, requested) => own(e, requested) ?? other(e, requested));
            }
            else
            {
                AssetLoaders.Register(kind.RuntimeType, own);
            }
        }
    }

    public static bool TryGet(string name, out ContentKind kind) => s_Kinds.TryGetValue(name, out kind!);

    /// <summary>The kind named <paramref name="name"/>; an unknown kind is a content error.</summary>
    public static ContentKind Get(string name) =>
        s_Kinds.TryGetValue(name, out ContentKind? kind) ? kind : throw new InvalidDataException($"unknown content kind '{name}'");

    private static DataAsset? LoadDataAsset(BundleEntry entry, Type requested)
    {
        Type type = requested == typeof(DataAsset) || requested == typeof(object) ? typeof(DataAsset) : requested;
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null || !typeof(DataAsset).IsAssignableFrom(type))
        {
            return null;
        }

        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = entry.Name;
        using JsonDocument doc = JsonDocument.Parse(entry.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonAssetSerializer.Populate(asset, doc.RootElement, entry.Name);
        return asset;
    }

    private static SceneObject BuildTemplate(BundleEntry entry)
    {
        // Loaded by itself (not through the bundled-asset provider), a template has no way to its asset references.
        return PrefabAsset.Parse(entry.Name, entry.Data).BuildTemplate(null);
    }

    /// <summary>A document that does not parse is refused at build time, not when a player loads it.</summary>
    public static byte[] CheckJson(string source, byte[] data)
    {
        try
        {
            using JsonDocument _ = JsonDocument.Parse(data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{source}' is not a JSON document: {e.Message}", e);
        }

        return data;
    }

    private static byte[] CheckImage(string source, byte[] data)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan().StartsWith(png))
        {
            throw new InvalidDataException($"'{source}' is not a PNG image");
        }

        return data;
    }
}
