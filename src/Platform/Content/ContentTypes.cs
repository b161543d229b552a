using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Content.Providers;
using Platform.Content.Serialization;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// The resource type names and location-data kinds a catalog may use. Catalog text never names a CLR type
/// directly: unknown names resolve to object (types) or are refused (data), so downloaded catalogs cannot make
/// the engine create arbitrary types.
/// </summary>
/// <remarks>Register at start-up. Any thread.</remarks>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_Types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<JsonElement, object?>> s_Data = new(StringComparer.Ordinal);

    static ContentTypes()
    {
        RegisterType("object", typeof(object));
        RegisterType("string", typeof(string));
        RegisterType("bytes", typeof(byte[]));
        RegisterType(nameof(TextAsset), typeof(TextAsset));
        RegisterType(nameof(DataAsset), typeof(DataAsset));
        RegisterType(nameof(SceneObject), typeof(SceneObject));
        RegisterType(nameof(PrefabAsset), typeof(PrefabAsset));
        RegisterType(nameof(SceneInstance), typeof(SceneInstance));
        RegisterType(nameof(IAssetBundleResource), typeof(IAssetBundleResource));
        RegisterData(nameof(AssetBundleRequestOptions), static e => e.GetProperty("json").Deserialize<AssetBundleRequestOptions>(JsonAssetSerializer.DocumentOptions));
        RegisterData(nameof(ProviderLoadRequestOptions), static e => e.GetProperty("json").Deserialize<ProviderLoadRequestOptions>(JsonAssetSerializer.DocumentOptions));
    }

    public static void RegisterType(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        s_Types[name] = type;
    }

    /// <summary>
    /// Registers a reader for location data of kind <paramref name="name"/>. It gets the whole data object
    /// ({"type": name, "json": ...} or {"type": name, "base64": ...}).
    /// </summary>
    public static void RegisterData(string name, Func<JsonElement, object?> reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reader);
        s_Data[name] = reader;
    }

    public static Type ResolveType(string? name) =>
        name is not null && s_Types.TryGetValue(name, out Type? t) ? t : typeof(object);

    public static bool IsKnownType(string name) => s_Types.ContainsKey(name);

    internal static object? ReadData(JsonElement data, string context)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("type", out JsonElement kind))
        {
            return null;
        }

        string? name = kind.GetString();
        if (name is not null && s_Data.TryGetValue(name, out Func<JsonElement, object?>? reader))
        {
            return reader(data);
        }

        // Kept raw until the layer that owns the kind registers a reader; providers that need it refuse the location.
        Platform.Core.EngineConsole.LogWarning($"[ContentCatalog]{context}: location data kind '{name}' is not registered; kept as raw data");
        return data.TryGetProperty("base64", out JsonElement b64) && b64.ValueKind == JsonValueKind.String
            ? Convert.FromBase64String(b64.GetString()!)
            : data.Clone();
    }
}
