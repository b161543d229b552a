namespace ZnEngine.ResourceManagement;

public sealed partial class PatchManager
{
    /// <summary>
    /// The reset's first two steps: the current silent group's batch and every custom request are told to stop
    /// (<see cref="ZnAssetBundleRequestOptions.AutoLoad"/> and <see cref="ZnAssetBundleRequestOptions.ForceStopDownload"/>
    /// on each started download); true while any had started, so the wipe waits for a later frame.
    /// </summary>
    private bool StopDownloadsForClearAllPatch()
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
                return true;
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
            return true;
        }

        foreach (CustomDownloadData data in m_CustomDownloadMap.Values)
        {
            if (data.handle.IsValid())
            {
                data.handle.Release();
                data.handle = default;
            }
        }

        return false;
    }
}
