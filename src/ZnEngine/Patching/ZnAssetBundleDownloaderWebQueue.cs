using Platform.Content;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The web downloaders' shared queue: caps concurrent downloads at the provider's <c>MaxRequests</c>, starts a few
/// per tick so a large batch does not open hundreds of connections in one frame, and retries timed-out downloads
/// once the network has gone idle.
/// </summary>
public sealed class ZnAssetBundleDownloaderWebQueue : IUpdateReceiver
{
    private readonly Queue<ZnAssetBundleDownloaderWeb> m_Waiting = new();
    private readonly List<ZnAssetBundleDownloaderWeb> m_Timeouts = new();

    internal HashSet<ZnAssetBundleDownloaderWeb> Active { get; } = new();

    internal int WaitingCount => m_Waiting.Count;

    internal int TimeoutCount => m_Timeouts.Count;

    internal void Enqueue(ZnAssetBundleDownloaderWeb downloader) => m_Waiting.Enqueue(downloader);

    internal bool IsWaiting(ZnAssetBundleDownloaderWeb downloader) => m_Waiting.Contains(downloader);

    internal void OnTimeout(ZnAssetBundleDownloaderWeb downloader)
    {
        Logger.LogDebugFormat("[ZnAssetBundleDownloaderWebQueue](OnTimeout)Wait For Retry:[{0}][{1}][{2}][{3}]", UrlRedaction.Redact(downloader.Url), Active.Count, m_Timeouts.Count, m_Waiting.Count);
        m_Timeouts.Add(downloader);
    }

    public void Update(float unscaledDeltaTime) => FillDownload();

    internal void FillDownload()
    {
        int max = ZnAssetBundleProvider.MaxRequests;
        int batch = Math.Max(2, (max + 9) / 10);
        while (Active.Count < max && batch > 0 && m_Waiting.Count > 0)
        {
            ZnAssetBundleDownloaderWeb next = m_Waiting.Dequeue();
            if (next.IsRunning || next.IsDone)
            {
                continue;
            }

            next.BeginDownload();
            batch--;
        }

        if (Active.Count == 0 && m_Timeouts.Count > 0)
        {
            Logger.LogDebugFormat("[ZnAssetBundleDownloaderWebQueue](FillDownload)Active Download Empty, Retry Timeout:[{0}]", m_Timeouts.Count);
            ZnAssetBundleDownloaderWeb[] retry = m_Timeouts.ToArray();
            m_Timeouts.Clear();
            foreach (ZnAssetBundleDownloaderWeb downloader in retry)
            {
                if (downloader.IsDone)
                {
                    Logger.LogDebugFormat("[ZnAssetBundleDownloaderWebQueue](FillDownload)Download Completed, Ignore:[{0}]", UrlRedaction.Redact(downloader.Url));
                }
                else
                {
                    downloader.BeginDownload();
                }
            }
        }
    }
}
