using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The provider of every client bundle location: each request gets one <see cref="ZnAssetBundleResource"/>, which
/// finds the bundle in the persistent store, then in the packed content, then on the CDN. The patch engine steers
/// it through the statics below and the location's <see cref="ZnAssetBundleRequestOptions"/>.
/// </summary>
/// <remarks>Main thread only. The statics are process-wide; <see cref="ResetStatics"/> puts them back to their defaults.</remarks>
public sealed class ZnAssetBundleProvider : ResourceProviderBase
{
    /// <summary>Replaces the packed-copy path (asset packs).</summary>
    public static Func<IResourceLocation, string, string?>? StreamingAssetsPathTransformFunc;

    /// <summary>Replaces the file name used under the persistent store.</summary>
    public static Func<string, string>? PersistentPathTransformFunc;

    /// <summary>Recompress a packed copy into the persistent store instead of reading it in place.</summary>
    public static bool DecompressStreamingAssetsResources;

    /// <summary>Seconds of one stall-check window; 0 or less switches the check off.</summary>
    public static float WebRequestTimeout;

    /// <summary>Progress per window at or below which a download counts as stalled.</summary>
    public static long WebRequestTimeoutBytes;

    /// <summary>Retries after a failed or stalled download.</summary>
    public static int DownloadRetryCount;

    /// <summary>Limit of a synchronous wait for a download, in real seconds.</summary>
    public static float SyncDownloadTimeout = 5.0f;

    /// <summary>Redirect limit of bundle web requests; below 1 the engine's default applies.</summary>
    public static int RedirectLimit;

    /// <summary>Downloads of non-silent bundles use the background downloader.</summary>
    public static bool EnableBackgroundDownload;

    /// <summary>Called once for each bundle a load had to wait for while it was downloading.</summary>
    public static Action<ZnAssetBundleResource>? DownloadActionOnLoadAsset;

    /// <summary>Most concurrent web downloads.</summary>
    public static int MaxRequests = 50;

    // The defaults come first: static fields are set in the order they are written.

    /// <summary>The engine's own web downloader.</summary>
    internal static readonly Func<ResourceManager, long, ZnIAssetBundleDownloader> DefaultWebDownloaderFactory = static (manager, bytes) => new ZnAssetBundleDownloaderWeb(manager, bytes);

    /// <summary>The engine's own background downloader.</summary>
    internal static readonly Func<long, ZnIAssetBundleDownloader> DefaultBackgroundDownloaderFactory = static bytes => new ZnAssetBundleDownloaderBackground(bytes);

    /// <summary>Creates the web downloader (resource manager, bytes to download); none: a download fails.</summary>
    internal static Func<ResourceManager, long, ZnIAssetBundleDownloader>? s_WebDownloaderFactory = DefaultWebDownloaderFactory;

    /// <summary>Creates the background downloader (bytes to download); none: the web downloader is used.</summary>
    internal static Func<long, ZnIAssetBundleDownloader>? s_BackgroundDownloaderFactory = DefaultBackgroundDownloaderFactory;

    public override string ProviderId => ZnEngineModule.BundleProviderId;

    public override Type GetDefaultType(IResourceLocation location) => typeof(IAssetBundleResource);

    public override void Provide(ProvideHandle provideHandle) => new ZnAssetBundleResource().Start(provideHandle);

    public override void Release(IResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset is null)
        {
            Logger.LogWarningFormat("Releasing null asset bundle from location {0}.  This is an indication that the bundle failed to load.", location);
            return;
        }

        if (asset is ZnAssetBundleResource resource)
        {
            resource.Unload();
        }
    }

    /// <summary>"Remote" / shard / name, the shard being the two characters before the name's last ".".</summary>
    public static string GetPersistentRelativePath(string internalId, string fileName)
    {
        string name = PersistentPathTransformFunc is { } transform ? transform(internalId) : fileName;
        int dot = name.LastIndexOf('.');
        string shard;
        if (dot < 2)
        {
            // Real bundle names always have two characters before the suffix; anything else still gets a folder.
            Logger.LogWarningFormat("[ZnAssetBundleProvider](GetPersistentRelativePath)short name:[{0}], shard 00", name);
            shard = "00";
        }
        else
        {
            shard = name.Substring(dot - 2, 2);
        }

        return ContentStoreDefine.k_PersistentSubFolder + "/" + shard + "/" + name;
    }

    /// <summary>The persistent-data directory combined with the relative path; none when it would leave "Remote".</summary>
    public static string? GetPersistentRestorePath(string internalId, string fileName)
    {
        string relative = GetPersistentRelativePath(internalId, fileName);
        string full = Path.GetFullPath(Path.Combine(AppPaths.PersistentDataPath, relative));
        return IsInside(full, Path.Combine(AppPaths.PersistentDataPath, ContentStoreDefine.k_PersistentSubFolder)) ? full : null;
    }

    /// <summary>The packed copy: the asset-pack transform when set, else the packed data's "AB" / file name.</summary>
    public static string? GetStreamingAssetRestorePath(IResourceLocation location, string fileName)
    {
        if (StreamingAssetsPathTransformFunc is { } transform)
        {
            return transform(location, fileName);
        }

        return GetDefaultStreamingAssetRelativePath(fileName);
    }

    /// <summary>The packed data's "AB" / file name; none when the name would leave "AB".</summary>
    public static string? GetDefaultStreamingAssetRelativePath(string fileName)
    {
        string folder = Path.Combine(AppPaths.PackedDataPath, ContentStoreDefine.k_StreamingAssetSubFolder);
        string full = Path.GetFullPath(Path.Combine(folder, fileName));
        return IsInside(full, folder) ? full : null;
    }

    /// <summary>Puts every setting back to its default (tests, restarts).</summary>
    internal static void ResetStatics()
    {
        StreamingAssetsPathTransformFunc = null;
        PersistentPathTransformFunc = null;
        DecompressStreamingAssetsResources = false;
        WebRequestTimeout = 0;
        WebRequestTimeoutBytes = 0;
        DownloadRetryCount = 0;
        SyncDownloadTimeout = 5.0f;
        RedirectLimit = 0;
        EnableBackgroundDownload = false;
        DownloadActionOnLoadAsset = null;
        MaxRequests = 50;
        s_WebDownloaderFactory = DefaultWebDownloaderFactory;
        s_BackgroundDownloaderFactory = DefaultBackgroundDownloaderFactory;
        ZnAssetBundleDownloaderWeb.StaticClean();
        BackgroundDownloadManager.ResetStatics();
        ZnAssetBundleResource.ResetStatics();
    }

    private static bool IsInside(string full, string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar))
        {
            root += Path.DirectorySeparatorChar;
        }

        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
