using System.Diagnostics;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;
using Options = ZnEngine.ResourceManagement.ZnAssetBundleRequestOptions;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The forced download: every bundle the game cannot start without, fetched while the player waits. Downloads
/// are started a few a frame within a real-time budget, then polled once a frame for progress (bytes, then
/// finished bundles while the last ones are finished off), recorded as they finish, and the phase ends in
/// success, failure or a full disk.
/// </summary>
public sealed partial class PatchManager
{
    /// <summary>The locations of the current (or last) forced run, in order; the batch list empties its entries as they finish.</summary>
    private readonly List<IResourceLocation> m_ForceDownloadRunList = new();

    /// <summary>Real seconds for the adding step's budget (tests replace it).</summary>
    internal static Func<double> s_RealTimeSeconds = DefaultRealTimeSeconds;

    internal static double DefaultRealTimeSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The stage of the forced phase (<see cref="ForceDownloadStage.None"/> when none ran since the last clean-up).</summary>
    public ForceDownloadStage CurrentForceDownloadStage => m_CurrentForceDownloadStage;

    /// <summary>Bytes of the bundles of the current forced run that have finished.</summary>
    public long ForceDownloadedBytes => m_ForceDownloadedBytes;

    /// <summary>
    /// Starts downloading the forced bundles; <paramref name="progressCallback"/> gets (stage, progress 0..1, total
    /// bytes) every frame until one of the three endings. False (with an error line) when there is nothing to
    /// download, a phase is already running or the budget is not above zero.
    /// </summary>
    /// <param name="maxFrameTime">Real seconds a frame may spend starting downloads.</param>
    public bool StartForceDownload(Action<ForceDownloadStage, float, long>? progressCallback, float maxFrameTime)
    {
        if (m_ForceDownloadLocationTotalList.Count == 0)
        {
            Logger.LogError("[PatchManager](StartForceDownloadPart)no need to force download!");
            return false;
        }

        if (m_IsForceDownloading || m_CurrentSilentDownloadData is not null)
        {
            Logger.LogError("[PatchManager](StartForceDownloadPart)Downloading");
            return false;
        }

        if (!(maxFrameTime > 0))
        {
            // A budget of nothing would never start a download, and the phase would wait for ever.
            Logger.LogErrorFormat("[PatchManager](StartForceDownloadPart)maxFrameTime must be above zero:[{0}]", maxFrameTime);
            return false;
        }

        m_ForceDownLoadProgressCallback = progressCallback;
        m_IsForceDownloading = true;
        Screen.SleepTimeout = Screen.NeverSleep;
        m_CurrentForceDownloadStage = ForceDownloadStage.Prepare;
        m_ForceDownloadAddTaskFrameTime = maxFrameTime;

        // The downloads started over several frames wait, and begin together once all are started.
        ZnAssetBundleResource.PauseDownload();

        m_ForceDownloadRunList.Clear();
        if (m_DownloadSuccessLocations.Count == 0)
        {
            m_ForceDownloadRunList.AddRange(m_ForceDownloadLocationTotalList);
        }
        else
        {
            Logger.LogInfoFormat("[PatchManager](StartForceDownload)GetNewDownloadLocationList, Count:[{0}]", m_CurrentDownloadLocationList.Count);
            foreach (IResourceLocation location in m_ForceDownloadLocationTotalList)
            {
                if (m_DownloadSuccessLocations.Contains(location))
                {
                    continue;
                }

                if (location.Data is Options { ShouldDownload: false })
                {
                    // It arrived another way meanwhile (a load, a custom download).
                    m_DownloadSuccessLocations.Add(location);
                    continue;
                }

                m_ForceDownloadRunList.Add(location);
            }
        }

        m_ForceDownloadTotalBytes = 0;
        m_CurrentFrameAddIndex = 0;
        m_ForceDownloadedBytes = 0;
        m_CurrentDownloadLocationList.Clear();
        foreach (IResourceLocation location in m_ForceDownloadRunList)
        {
            m_CurrentDownloadLocationList.Add(new DownloadLocation { location = location });
            m_ForceDownloadTotalBytes += BundleSizeOf(location);
        }

        return true;
    }

    /// <summary>
    /// Moves every silent bundle into the forced list (the silent groups by tag stay as they are) and returns the
    /// new forced total in bytes; refused while a phase runs or when there are no silent bundles.
    /// </summary>
    public long TurnSilentDownloadLocationToForceDownload()
    {
        if (m_IsForceDownloading || m_CurrentSilentDownloadData is not null)
        {
            Logger.LogErrorFormat("[PatchManager](TurnSilentDownloadToForceDownload)Downloading, [{0}][{1}]", m_IsForceDownloading, m_CurrentSilentDownloadData is not null);
            return m_ForceDownloadTotalBytes;
        }

        if (m_SilentDownloadLocationTotalList.Count == 0)
        {
            Logger.LogError("[PatchManager](TurnSilentDownloadToForceDownload)no need to silent download!");
            return m_ForceDownloadTotalBytes;
        }

        m_ForceDownloadLocationTotalList.AddRange(m_SilentDownloadLocationTotalList);
        m_ForceDownloadTotalBytes += m_SilentDownloadTotalBytes;
        m_SilentDownloadLocationTotalList.Clear();
        m_SilentDownloadTotalBytes = 0;
        return m_ForceDownloadTotalBytes;
    }

    /// <summary>The per-frame step of the forced phase.</summary>
    private void UpdateForceDownload()
    {
        switch (m_CurrentForceDownloadStage)
        {
            case ForceDownloadStage.Prepare:
                UpdateFramingAddDownload();
                break;
            case ForceDownloadStage.Download:
            case ForceDownloadStage.RecompressLZ4:
                UpdateForceDownloadStatus();
                break;
        }
    }

    private void UpdateFramingAddDownload()
    {
        double start = s_RealTimeSeconds();
        int count = m_CurrentDownloadLocationList.Count;
        while (m_CurrentFrameAddIndex < count && s_RealTimeSeconds() - start < m_ForceDownloadAddTaskFrameTime)
        {
            DownloadLocation entry = m_CurrentDownloadLocationList[m_CurrentFrameAddIndex];
            if (entry.location!.Data is Options options)
            {
                options.AutoLoad = false;
            }

            entry.handle = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(entry.location);
            m_CurrentFrameAddIndex++;
        }

        InvokeForceProgress(m_CurrentForceDownloadStage, count == 0 ? 1f : (float)m_CurrentFrameAddIndex / count);
        if (m_CurrentFrameAddIndex >= count)
        {
            ZnAssetBundleResource.ResumeDownload();
            m_CurrentForceDownloadStage = ForceDownloadStage.Download;

            // From here on downloads may go to the background download thread.
            AllowBackgroundDownload = ZnAssetBundleProvider.EnableBackgroundDownload;
        }
    }

    private void UpdateForceDownloadStatus()
    {
        int finished = 0;
        long inFlight = 0;
        foreach (DownloadLocation entry in m_CurrentDownloadLocationList)
        {
            if (entry.location is null)
            {
                finished++;
                continue;
            }

            AsyncOperationHandle handle = entry.handle;
            if (!handle.IsValid())
            {
                continue;
            }

            IResourceLocation location = entry.location;
            var options = location.Data as Options;
            if (!handle.IsDone)
            {
                if (options is { IsDownloading: true })
                {
                    inFlight += handle.GetDownloadStatus().DownloadedBytes;
                }

                continue;
            }

            // Emptied now, counted as finished from the next pass on.
            entry.location = null;
            entry.handle = default;
            if (options is not null)
            {
                options.AutoLoad = true;
            }

            // A resource stopped on request answers success without a file: only a cleared flag means the file is there.
            if (handle.Status == AsyncOperationStatus.Succeeded && options is { ShouldDownload: false })
            {
                long size = options.BundleSize;
                m_ForceDownloadedBytes += size;
                OnDownloadBundleSuccess(location.PrimaryKey, location.InternalId, size);
                m_DownloadSuccessLocations.Add(location);
            }
            else if (IsDiskFull(handle.OperationException))
            {
                handle.Release();
                OnForceDownloadDiskFullExceptionFinished();
                return;
            }

            handle.Release();
        }

        if (finished >= m_CurrentDownloadLocationList.Count)
        {
            OnForceDownloadFinished();
            return;
        }

        long sum = m_ForceDownloadedBytes + inFlight;
        m_CurrentForceDownloadStage = sum < m_ForceDownloadTotalBytes ? ForceDownloadStage.Download : ForceDownloadStage.RecompressLZ4;
        float progress = m_CurrentForceDownloadStage == ForceDownloadStage.Download
            ? (float)sum / m_ForceDownloadTotalBytes
            : (float)finished / m_CurrentDownloadLocationList.Count;
        InvokeForceProgress(m_CurrentForceDownloadStage, progress);
    }

    /// <summary>Whether a failed bundle load ran out of disk: the download's file exception carrying a disk-full I/O error.</summary>
    internal static bool IsDiskFull(Exception? exception) =>
        exception is ZnDownloadFileException fileError && DiskFull.IsDiskFull(fileError.Exception);

    private void OnForceDownloadFinished()
    {
        AllowBackgroundDownload = false;
        m_IsForceDownloading = false;
        m_CurrentDownloadLocationList.Clear();

        // The success set also holds earlier runs' bundles: the run succeeded when each of its own is in it.
        bool allSucceeded = m_ForceDownloadRunList.TrueForAll(m_DownloadSuccessLocations.Contains);
        if (!allSucceeded)
        {
            m_CurrentForceDownloadStage = ForceDownloadStage.FailedFinish;
            InvokeForceProgress(ForceDownloadStage.FailedFinish, 1f);
            Logger.LogErrorFormat("[PatchManager](OnForceDownloadFinished)Failed Finished, Success Count:[{0}]  [{1}][{2}]", m_DownloadSuccessLocations.Count, m_ForceDownloadedBytes, m_ForceDownloadTotalBytes);
            return;
        }

        Logger.LogInfoFormat("[PatchManager](OnForceDownloadFinished)ForceDownload Success Count:[{0}]", m_DownloadSuccessLocations.Count);
        m_CurrentForceDownloadStage = ForceDownloadStage.SuccessFinish;
        m_DownloadSuccessLocations.Clear();
        InvokeForceProgress(ForceDownloadStage.SuccessFinish, 1f);
        if (m_SilentDownloadLocationTotalList.Count == 0)
        {
            OnPatchFinished();
        }
    }

    private void OnForceDownloadDiskFullExceptionFinished()
    {
        m_IsForceDownloading = false;
        m_CurrentForceDownloadStage = ForceDownloadStage.DiskFullExceptionFinish;
        StopCurrentDownloadBatch();
        InvokeForceProgress(ForceDownloadStage.DiskFullExceptionFinish, m_ForceDownloadTotalBytes > 0 ? (float)m_ForceDownloadedBytes / m_ForceDownloadTotalBytes : 1f);
    }

    /// <summary>Tells every started download of the batch (forced or silent) to stop without loading, lets go of the handles and drops the batch.</summary>
    private void StopCurrentDownloadBatch()
    {
        foreach (DownloadLocation entry in m_CurrentDownloadLocationList)
        {
            if (entry.location is null || !entry.handle.IsValid())
            {
                continue;
            }

            if (entry.location.Data is Options options)
            {
                options.AutoLoad = true;

                // A download that never began has no one to take the stop; left set, it would cancel the next load.
                options.ForceStopDownload = options.IsStartDownload;
            }

            entry.handle.Release();
        }

        m_CurrentDownloadLocationList.Clear();
    }

    private void InvokeForceProgress(ForceDownloadStage stage, float progress) =>
        m_ForceDownLoadProgressCallback?.Invoke(stage, progress, m_ForceDownloadTotalBytes);

    private static long BundleSizeOf(IResourceLocation location) => location.Data is Options options ? options.BundleSize : 0;

    /// <summary>Replaces the forced (and silent) lists of an update (tests).</summary>
    internal void SetDownloadLists(IEnumerable<IResourceLocation> forced, IEnumerable<IResourceLocation>? silent = null)
    {
        m_ForceDownloadLocationTotalList = new List<IResourceLocation>(forced);
        m_ForceDownloadTotalBytes = m_ForceDownloadLocationTotalList.Sum(BundleSizeOf);
        m_SilentDownloadLocationTotalList = new List<IResourceLocation>(silent ?? Array.Empty<IResourceLocation>());
        m_SilentDownloadTotalBytes = m_SilentDownloadLocationTotalList.Sum(BundleSizeOf);
    }
}
