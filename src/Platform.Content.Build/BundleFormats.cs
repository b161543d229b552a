using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content.Providers;

namespace Platform.Content.Build;

/// <summary>What the builder knows of one bundle when it writes the bundle's catalog location.</summary>
public sealed record BuiltBundle(ContentGroup Group, string FileName, long Size, string Hash);

/// <summary>
/// A way of publishing bundles in the catalog: the provider that loads them and the location data it reads.
/// </summary>
/// <param name="Name">The manifest's "bundleFormat" word.</param>
/// <param name="ProviderId">The provider id written into the bundles' locations.</param>
/// <param name="Options">The location data of one bundle.</param>
/// <param name="AlwaysFromCdn">True when even local groups are addressed through the CDN property in a remote build
/// (the provider finds shipped copies itself).</param>
public sealed record BundleFormat(string Name, string ProviderId, Func<BuiltBundle, JsonElement> Options, bool AlwaysFromCdn = false);

/// <summary>The bundle formats the builder can write; the platform's own is "platform", clients register theirs.</summary>
/// <remarks>Any thread; register before a build.</remarks>
public static class BundleFormats
{
    public const string Platform = "platform";

    private static readonly ConcurrentDictionary<string, BundleFormat> s_Formats = new(StringComparer.Ordinal);

    static BundleFormats()
    {
        Register(new BundleFormat(Platform, typeof(AssetBundleProvider).FullName!, PlatformOptions));
    }

    public static void Register(BundleFormat format)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentException.ThrowIfNullOrEmpty(format.Name);
        s_Formats[format.Name] = format;
    }

    public static BundleFormat Get(string name) => s_Formats.TryGetValue(name, out BundleFormat? f)
        ? f
        : throw new InvalidDataException($"unknown bundle format '{name}' (known: {string.Join(", ", s_Formats.Keys.Order(StringComparer.Ordinal))}); is the client's builder extension loaded?");

    private static JsonElement PlatformOptions(BuiltBundle bundle)
    {
        var o = new JsonObject
        {
            ["type"] = nameof(AssetBundleRequestOptions),
            ["json"] = new JsonObject
            {
                ["BundleName"] = bundle.FileName,
                ["BundleSize"] = bundle.Size,
                ["Hash"] = bundle.Hash,
                ["Timeout"] = 0,
                ["RetryCount"] = 2,
            },
        };
        return JsonSerializer.SerializeToElement(o);
    }
}

