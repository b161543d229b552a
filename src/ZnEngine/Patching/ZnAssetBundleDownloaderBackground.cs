using System.Globalization;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Hands a bundle download to the background download thread; its completion comes back on the main thread.</summary>
public sealed class ZnAssetBundleDownloaderBackground : ZnIAssetBundleDownloader
{
    private readonly long m_BytesToDownload;
    private string m_Url = string.Empty;
    private ZnHttpWebRequest? m_Request;
    private bool m_DownloadCompleted;
    private long m_DownloadedBytes;

    public ZnAssetBundleDownloaderBackground(long bytesToDownload) => m_BytesToDownload = bytesToDownload;

    public Action<ZnDownloadResult>? OnDownloadCompleted { get; set; }

    public bool IsDone => m_DownloadCompleted;

    public bool IsDownloading => m_Request is { Status: ZnHttpWebRequest.DownloadStatus.Downloading };

    public bool DontQueue { get; set; }

    public long GetDownloadBytes()
    {
        if (m_DownloadCompleted)
        {
            return m_DownloadedBytes;
        }

        return m_Request is { } request ? (long)(request.Progress * m_BytesToDownload) : 0;
    }

    public void Start(string url, string relativePath, bool syncDownload)
    {
        m_Url = url ?? string.Empty;
        m_DownloadCompleted = false;
        if (!Uri.TryCreate(m_Url, UriKind.Absolute, out Uri? uri) || ZnAssetBundleDownloaderWeb.ResolvePersistentPath(relativePath) is null)
        {
            Complete(new ZnDownloadResult(false, null, $"[ZnAssetBundleDownloaderBackground](Start)Invalid request:[{UrlRedaction.Redact(m_Url)}][{relativePath}]", null));
            return;
        }

        string bundleName = Path.GetFileName(relativePath);
        var config = new ZnBackgroundDownloadConfig
        {
            url = uri,
            relativeFilePath = relativePath,
            bytesToDownload = m_BytesToDownload,
            verify = path => ZnAssetBundleDownloaderWeb.VerifyDownloadedFile(path, bundleName),
        };
        ZnHttpWebRequest request = ZnHttpWebRequest.Create(config);
        request.CompleteCallback = OnDownloadCompletedCallback;
        m_Request = request;
        BackgroundDownloadManager.Instance.QueueDownloadRequest(request);
    }

    public void TimeoutAbort()
    {
        // The thread aborts it; the resource counts a failure and retries with a new downloader.
        if (m_Request is { } request)
        {
            BackgroundDownloadManager.Instance.AbortDownloadRequest(request);
        }
    }

    public bool WaitForCompletionHandler() => m_Request is { } request && request.Status != ZnHttpWebRequest.DownloadStatus.Downloading;

    public void Update(float unscaledDeltaTime)
    {
    }

    public void Dispose()
    {
        if (m_Request is { } request)
        {
            if (m_DownloadCompleted)
            {
                request.CompleteCallback = null;
            }

            BackgroundDownloadManager.Instance.AbortDownloadRequest(request);
            m_Request = null;
        }
    }

    public string DebugPrint() =>
        string.Format(CultureInfo.InvariantCulture, "[ZnAssetBundleDownloaderBackground][{0}][{1}][{2}/{3}][{4}]", UrlRedaction.Redact(m_Url), m_Request?.Status, GetDownloadBytes(), m_BytesToDownload, m_DownloadCompleted);

    private void OnDownloadCompletedCallback(ZnHttpWebRequest request)
    {
        if (m_DownloadCompleted)
        {
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderBackground](OnDownloadCompletedCallback)Complete repeat, Error:[{0}][{1}][{2}]", request.Status, UrlRedaction.Redact(m_Url), request.Error);
            return;
        }

        ZnDownloadResult result = request.Status == ZnHttpWebRequest.DownloadStatus.Success
            ? new ZnDownloadResult(true, request.FilePath, request.CompletedWithoutTransfer ? ZnAssetBundleResource.k_DownloadFileExistInfo : null, null)
            : new ZnDownloadResult(false, null, request.Error, null);
        if (result.success)
        {
            m_DownloadedBytes = m_BytesToDownload;
        }

        if (ReferenceEquals(m_Request, request))
        {
            m_Request = null;
        }

        ZnHttpWebRequest.Release(request);
        Complete(result);
    }

    private void Complete(ZnDownloadResult result)
    {
        m_DownloadCompleted = true;
        OnDownloadCompleted?.Invoke(result);
    }
}
