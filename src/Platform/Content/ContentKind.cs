using Platform.Content.Bundles;
using Platform.Content.Providers;

namespace Platform.Content;

/// <summary>
/// One kind of content entry ("json", "prefab", "texture"...): what the catalog calls its assets, which provider
/// loads them, how an entry becomes an asset, and what the content builder checks or turns its source into.
/// </summary>
/// <param name="Name">The kind word of manifest entries and bundle entries.</param>
/// <param name="TypeName">The catalog's resource type name for entries of this kind.</param>
/// <param name="RuntimeType">The type that name stands for.</param>
/// <param name="ProviderId">The provider of the entries' locations (the bundled-asset provider unless given).</param>
/// <param name="Loader">Makes the asset from a bundle entry of this kind and the requested type; null when it cannot.</param>
/// <param name="BuildStep">Checks a source file's bytes at build time and returns what goes into the bundle; throws
/// <see cref="InvalidDataException"/> for a source that would not load.</param>
/// <param name="UntypedLoadType">What a request without a type gets (the runtime type unless given).</param>
/// <param name="BuildStepVersion">Names what the build step writes; a new value rebuilds the bundles that hold entries
/// of this kind, whose sources did not change.</param>
public sealed record ContentKind(
    string Name,
    string TypeName,
    Type RuntimeType,
    string? ProviderId = null,
    Func<BundleEntry, Type, object?>? Loader = null,
    Func<string, byte[], byte[]>? BuildStep = null,
    Type? UntypedLoadType = null,
    string? BuildStepVersion = null)
{
    public string Provider => ProviderId ?? typeof(BundledAssetProvider).FullName!;

    public Type UntypedType => UntypedLoadType ?? RuntimeType;
}
