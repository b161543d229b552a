namespace Platform.Content.Providers;

/// <summary>The data of a bundle location read by <see cref="AssetBundleProvider"/>.</summary>
public sealed class AssetBundleRequestOptions : ILocationSizeData
{
    public string BundleName { get; set; } = string.Empty;

    public long BundleSize { get; set; }

    /// <summary>Lower-case hex SHA-256 of the bundle file.</summary>
    public string Hash { get; set; } = string.Empty;

    public uint Crc { get; set; }

    /// <summary>Seconds for a download; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    public int RetryCount { get; set; }

    public int RedirectLimit { get; set; } = -1;

    /// <summary>The bundle's size when it must come over the network and is not in the download cache yet.</summary>
    public long ComputeSize(IResourceLocation location, ResourceManager resourceManager)
    {
        string id = resourceManager.TransformInternalId(location);
        if (!ContentStore.IsRemotePath(id))
        {
            return 0;
        }

        return File.Exists(AssetBundleProvider.CachePathFor(id)) ? 0 : BundleSize;
    }
}
