using System.Text.Json.Serialization;
using Platform.Content;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The patch-setting document "patchSetting.json": resource version, CDN base URL and how bundle downloads behave.
/// Its JSON form names each member exactly as declared here, base members first; members marked
/// <see cref="JsonIgnoreAttribute"/> never appear in it.
/// </summary>
/// <remarks>
/// Ranges given in the comments are the editor's and are not enforced when a document is read. Main thread only.
/// </remarks>
public class PatchSettingBase : DataAsset
{
    /// <summary>Resource version of the content store.</summary>
    public int m_ResourceVersion;

    /// <summary>Runtime property that the catalog's remote load paths contain; the CDN base URL is stored into it.</summary>
    public string? m_CDNUrlReplaceKey;

    /// <summary>The default CDN base URL (may itself hold runtime-property placeholders); a deployment setting.</summary>
    public string? m_CDNUrl;

    /// <summary>Most bundle web requests at once (1..128).</summary>
    public int m_MaxDownloadRequestCount = 20;

    /// <summary>Retries of a failed bundle web request (0..10).</summary>
    public int m_DownloadRetryCount = 5;

    /// <summary>Seconds; 0 means no time-out (0..100).</summary>
    public float m_WebRequestTimeout = 5.0f;

    /// <summary>Least bytes a bundle request must receive within one time-out period.</summary>
    public long m_WebRequestTimeoutBytes = 10240;

    /// <summary>Longest wait of a synchronous bundle download, in seconds (1..30).</summary>
    public float m_SyncDownloadTimeout = 5.0f;

    public int m_RedirectLimit;

    /// <summary>Bundles the catalog no longer needs are cleared once they exceed this many bytes.</summary>
    public long m_AutoClearBundleLimitSize = 104857600;

    /// <summary>Android only: copy packed bundles out into persistent storage.</summary>
    public bool m_DecompressStreamingAssetsResources;

    /// <summary>Most bundle recompressions at once (1..1024).</summary>
    public int m_MaxRecompressAssetBundleRequest = 50;

    /// <summary>Let bundle downloads run as background downloads; never part of the document text.</summary>
    [JsonIgnore]
    public bool m_EnableBackgroundDownload;

    /// <summary>Most background download tasks at once (1..10); never part of the document text.</summary>
    [JsonIgnore]
    public int m_MaxBackgroundDownloadRequest = 5;

    public int ResourceVersion { get => m_ResourceVersion; set => m_ResourceVersion = value; }

    public string? CDNUrlReplaceKey { get => m_CDNUrlReplaceKey; set => m_CDNUrlReplaceKey = value; }

    public string? CDNUrl { get => m_CDNUrl; set => m_CDNUrl = value; }

    public int MaxDownloadRequestCount { get => m_MaxDownloadRequestCount; set => m_MaxDownloadRequestCount = value; }

    public int DownloadRetryCount { get => m_DownloadRetryCount; set => m_DownloadRetryCount = value; }

    public float WebRequestTimeout { get => m_WebRequestTimeout; set => m_WebRequestTimeout = value; }

    public long WebRequestTimeoutBytes { get => m_WebRequestTimeoutBytes; set => m_WebRequestTimeoutBytes = value; }

    public float SyncDownloadTimeout { get => m_SyncDownloadTimeout; set => m_SyncDownloadTimeout = value; }

    public int RedirectLimit { get => m_RedirectLimit; set => m_RedirectLimit = value; }

    public long AutoClearBundleLimitSize => m_AutoClearBundleLimitSize;

    public bool DecompressStreamingAssetsResources { get => m_DecompressStreamingAssetsResources; set => m_DecompressStreamingAssetsResources = value; }

    public int MaxRecompressAssetBundleRequest { get => m_MaxRecompressAssetBundleRequest; set => m_MaxRecompressAssetBundleRequest = value; }

    public bool EnableBackgroundDownload { get => m_EnableBackgroundDownload; set => m_EnableBackgroundDownload = value; }

    public int MaxBackgroundDownloadRequest { get => m_MaxBackgroundDownloadRequest; set => m_MaxBackgroundDownloadRequest = value; }
}
