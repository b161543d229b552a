using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Content.Bundles;

namespace Platform.Content;

/// <summary>
/// A content catalog document: the locations of a build in catalog order, each with its keys (addresses and
/// labels), internal id, provider, type, dependencies (keys of other locations, usually bundles) and data;
/// bundle locations also carry their file's size and SHA-256. Its hash file holds the SHA-256 of the document.
/// </summary>
public sealed class ContentCatalog
{
    [JsonPropertyName("locatorId")]
    public string LocatorId { get; set; } = ContentStore.MainCatalogId;

    [JsonPropertyName("buildTarget")]
    public string BuildTarget { get; set; } = string.Empty;

    [JsonPropertyName("locations")]
    public List<CatalogLocation> Locations { get; set; } = new();

    private static readonly JsonSerializerOptions s_Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static ContentCatalog Parse(string json)
    {
        ContentCatalog? catalog = JsonSerializer.Deserialize<ContentCatalog>(json, s_Options);
        return catalog ?? throw new InvalidDataException("empty catalog");
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_Options);

    /// <summary>The hash text for a catalog document: lower-case hex SHA-256 of its UTF-8 bytes.</summary>
    public static string ComputeHash(string json) => BundleArchive.HashHex(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Builds the locator (internal ids with their placeholders expanded) and records the bundles' sizes and
    /// hashes for the load-time check.
    /// </summary>
    public ResourceLocationMap CreateLocator(string? locatorId = null, bool registerBundles = true)
    {
        var map = new ResourceLocationMap(locatorId ?? LocatorId, Locations.Count * 2);
        var byKey = new Dictionary<string, ResourceLocationBase>(StringComparer.Ordinal);
        var built = new List<ResourceLocationBase>(Locations.Count);
        foreach (CatalogLocation l in Locations)
        {
            if (l.Keys.Count == 0)
            {
                throw new InvalidDataException($"catalog location '{l.InternalId}' has no key");
            }

            // Placeholders expand when the catalog loads, so hooks and providers see the URL in effect now.
            var loc = new ResourceLocationBase(l.Keys[0], RuntimeProperties.EvaluateString(l.InternalId), l.Provider, ContentTypes.ResolveType(l.Type));
            if (l.Data is { } data)
            {
                loc.Data = ContentTypes.ReadData(data, l.Keys[0]);
            }

            built.Add(loc);
            byKey.TryAdd(l.Keys[0], loc);
        }

        for (int i = 0; i < Locations.Count; i++)
        {
            foreach (string dep in Locations[i].Dependencies)
            {
                if (!byKey.TryGetValue(dep, out ResourceLocationBase? d))
                {
                    throw new InvalidDataException($"catalog location '{Locations[i].Keys[0]}' depends on unknown key '{dep}'");
                }

                built[i].AddDependency(d);
            }

            foreach (string key in Locations[i].Keys)
            {
                map.Add(key, built[i]);
            }

            foreach (string label in Locations[i].Labels)
            {
                map.Add(label, built[i]);
            }
        }

        if (registerBundles)
        {
            RegisterBundles();
        }

        return map;
    }

    /// <summary>Records the size and hash of every bundle for the load-time check.</summary>
    public void RegisterBundles()
    {
        foreach (CatalogLocation l in Locations)
        {
            if (l.Bundle is { } b && l.Keys.Count > 0)
            {
                BundleIntegrity.Register(Path.GetFileName(l.Keys[0]), b.Size, b.Hash);
            }
        }
    }
}

/// <summary>One location of a catalog document.</summary>
public sealed class CatalogLocation
{
    [JsonPropertyName("keys")]
    public List<string> Keys { get; set; } = new();

    [JsonPropertyName("labels")]
    public List<string> Labels { get; set; } = new();

    [JsonPropertyName("internalId")]
    public string InternalId { get; set; } = string.Empty;

    [JsonPropertyName("provider")]
    public string Provider { get; set; } = string.Empty;

    [JsonPropertyName("type")]
    public string Type { get; set; } = "object";

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = new();

    [JsonPropertyName("data")]
    public JsonElement? Data { get; set; }

    [JsonPropertyName("bundle")]
    public CatalogBundleInfo? Bundle { get; set; }
}

/// <summary>Size and SHA-256 of a bundle file.</summary>
public sealed class CatalogBundleInfo
{
    [JsonPropertyName("size")]
    public long Size { get; set; }

    [JsonPropertyName("hash")]
    public string Hash { get; set; } = string.Empty;
}

/// <summary>
/// The content system's runtime data ("settings.json"): where the catalogs are and how many web requests may run
/// at once. One catalog location means a local-only build (the packed catalog); three mean remote mode: the
/// remote catalog's hash, the local cache's hash, the packed catalog.
/// </summary>
public sealed class RuntimeData
{
    public const string FileName = "settings.json";

    [JsonPropertyName("catalogLocations")]
    public List<RuntimeCatalogLocation> CatalogLocations { get; set; } = new();

    [JsonPropertyName("maxConcurrentWebRequests")]
    public int MaxConcurrentWebRequests { get; set; } = 3;

    /// <summary>Seconds for catalog and hash downloads; 0 uses no limit of its own.</summary>
    [JsonPropertyName("catalogRequestsTimeout")]
    public int CatalogRequestsTimeout { get; set; }

    [JsonPropertyName("buildTarget")]
    public string BuildTarget { get; set; } = string.Empty;

    private static readonly JsonSerializerOptions s_WriteOptions = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions s_ReadOptions = new() { PropertyNameCaseInsensitive = true };

    public string ToJson() => JsonSerializer.Serialize(this, s_WriteOptions);

    public static RuntimeData Parse(string json) =>
        JsonSerializer.Deserialize<RuntimeData>(json, s_ReadOptions) ?? throw new InvalidDataException("empty runtime data");
}

/// <summary>A catalog location of the runtime data.</summary>
public sealed class RuntimeCatalogLocation
{
    [JsonPropertyName("keys")]
    public List<string> Keys { get; set; } = new();

    [JsonPropertyName("internalId")]
    public string InternalId { get; set; } = string.Empty;

    [JsonPropertyName("providerId")]
    public string ProviderId { get; set; } = string.Empty;

    [JsonPropertyName("resourceType")]
    public string ResourceType { get; set; } = "string";
}
