namespace ZnEngine.ResourceManagement;

public sealed partial class PatchManager
{
    /// <summary>
    /// The full reset's wait: tells the silent batch and the custom requests to stop; true once none of their
    /// downloads is running any more (checked again every frame).
    /// </summary>
    private bool StopDownloadsForClearAll()
    {
        if (m_CurrentSilentDownloadData is not null)
        {
            bool anyStarted = false;
            foreach (DownloadLocation entry in m_CurrentDownloadLocationList)
            {
                if (!entry.handle.IsValid())
                {
                    continue;
                }

                if (entry.location?.Data is ZnAssetBundleRequestOptions { IsStartDownload: true } options)
                {
                    options.AutoLoad = true;
                    options.ForceStopDownload = true;
                    anyStarted = true;
                }

                entry.handle.Release();
                entry.handle = default;
            }

            if (anyStarted)
            {
                return false;
            }

            m_CurrentDownloadLocationList.Clear();
            m_SilentDownloadLocationList.Clear();
            m_SilentDownLoadProgressCallback = null;
        }

        bool customStarted = false;
        foreach (CustomDownloadData data in m_CustomDownloadMap.Values)
        {
            foreach (Platform.Content.IResourceLocation location in data.locationList)
            {
                if (location.Data is ZnAssetBundleRequestOptions { IsStartDownload: true } options)
                {
                    options.AutoLoad = true;
                    options.ForceStopDownload = true;
                    customStarted = true;
                }
            }
        }

        if (customStarted)
        {
            return false;
        }

        foreach (CustomDownloadData data in m_CustomDownloadMap.Values)
        {
            if (data.handle.IsValid())
            {
                data.handle.Release();
                data.handle = default;
            }
        }

        return true;
    }
}
