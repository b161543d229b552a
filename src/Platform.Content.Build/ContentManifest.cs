using System.Text.Json.Serialization;

namespace Platform.Content.Build;

/// <summary>
/// content/manifest.json: what the content builder makes. Groups become bundles; each entry is one source file
/// at an address with labels; a group is local (shipped in the packed content) or remote (served by the CDN).
/// </summary>
public sealed class ContentManifest
{
    [JsonPropertyName("buildTarget")]
    public string BuildTarget { get; set; } = "StandaloneLinux64";

    /// <summary>File name (without extension) of the catalog and its hash.</summary>
    [JsonPropertyName("catalogName")]
    public string CatalogName { get; set; } = "catalog_1";

    /// <summary>Runtime property that remote paths start with; the patch setting stores the CDN base URL into it.</summary>
    [JsonPropertyName("cdnProperty")]
    public string? CdnProperty { get; set; }

    /// <summary>True builds remote mode (three catalog locations and a CDN folder); false a packed-only build.</summary>
    [JsonPropertyName("remote")]
    public bool Remote { get; set; } = true;

    [JsonPropertyName("maxConcurrentWebRequests")]
    public int MaxConcurrentWebRequests { get; set; } = 3;

    [JsonPropertyName("catalogRequestsTimeout")]
    public int CatalogRequestsTimeout { get; set; } = 5;

    /// <summary>A registered bundle format (see <see cref="BundleFormats"/>): "platform" is the engine's provider and options.</summary>
    [JsonPropertyName("bundleFormat")]
    public string BundleFormat { get; set; } = "platform";

    /// <summary>Folder under the CDN root that holds "patchSetting.json".</summary>
    [JsonPropertyName("patchSettingPath")]
    public string? PatchSettingPath { get; set; }

    /// <summary>The patch-setting document's members, written as given (in this order).</summary>
    [JsonPropertyName("patchSetting")]
    public System.Text.Json.JsonElement? PatchSetting { get; set; }

    [JsonPropertyName("groups")]
    public List<ContentGroup> Groups { get; set; } = new();
}

public sealed class ContentGroup
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>Served by the CDN instead of shipped in the packed content.</summary>
    [JsonPropertyName("remote")]
    public bool Remote { get; set; }

    /// <summary>Part of the silent background download (client bundle options).</summary>
    [JsonPropertyName("silent")]
    public bool Silent { get; set; }

    /// <summary>Silent download tag, -127..127 (never -128, the default group's key).</summary>
    [JsonPropertyName("silentTag")]
    public int SilentTag { get; set; }

    [JsonPropertyName("loadAllAssets")]
    public bool LoadAllAssets { get; set; }

    /// <summary>
    /// An app-store asset pack that ships this local group instead of the main package: its bundles are written to
    /// "AssetPacks/&lt;name&gt;/assets/assetpack/AB/" of the packed data, not to "AB/".
    /// </summary>
    [JsonPropertyName("assetPack")]
    public string? AssetPack { get; set; }

    /// <summary>The group's position in the client's asset-pack list, from 1 (0: the main package), carried in its bundle options.</summary>
    [JsonPropertyName("resourcePosition")]
    public int ResourcePosition { get; set; }

    [JsonPropertyName("entries")]
    public List<ContentEntry> Entries { get; set; } = new();
}

public sealed class ContentEntry
{
    [JsonPropertyName("address")]
    public string Address { get; set; } = string.Empty;

    /// <summary>Source file, relative to the content folder.</summary>
    [JsonPropertyName("file")]
    public string File { get; set; } = string.Empty;

    /// <summary>A registered content kind (see <see cref="ContentKinds"/>): "json", "text", "bytes", "prefab", "scene", "texture"...</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "bytes";

    /// <summary>Catalog type name ("DataAsset", "TextAsset", "SceneObject", "SceneInstance"...); default from the kind.</summary>
    [JsonPropertyName("type")]
    public string? Type { get; set; }

    [JsonPropertyName("labels")]
    public List<string> Labels { get; set; } = new();

    /// <summary>Made by the builder instead of read from <see cref="File"/> (large sample data kept out of the repository).</summary>
    [JsonPropertyName("generate")]
    public GenerateSpec? Generate { get; set; }
}

/// <summary>What the builder generates for an entry: "noise-texture" is a PNG of seeded noise, width x height.</summary>
public sealed class GenerateSpec
{
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = string.Empty;

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("seed")]
    public int Seed { get; set; }
}
