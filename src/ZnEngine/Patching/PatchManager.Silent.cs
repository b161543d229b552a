using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Downloaded and total bytes of a silent group or of a content key.</summary>
public struct SilentDownloadStatus
{
    public long downloadedBytes;
    public long totalDownloadBytes;

    public SilentDownloadStatus(long downloadedBytes, long totalDownloadBytes)
    {
        this.downloadedBytes = downloadedBytes;
        this.totalDownloadBytes = totalDownloadBytes;
    }
}

/// <summary>
/// The silent phase: the bundles the game can start without download while it runs, in batches of a number of
/// bundles or bytes with a pause between batches, for every silent bundle or for one tag's group.
/// </summary>
public sealed partial class PatchManager
{
    /// <summary>Stores the batch count, the batch size in bytes and the pause between batches.</summary>
    public void SetSilentDownloadParams(int count, long size, float interval)
    {
        m_SilentDownloadCount = count;
        m_SilentDownloadBatchSize = size;
        m_SilentDownloadIntervalTime = interval;
        Logger.LogDebugFormat("[PatchManager](SetSilentDownloadParams)[{0}][{1}][{2}]", count, interval, size);
    }

    /// <summary>Pauses or resumes; a running batch completes first.</summary>
    public void SetSilentDownloadPause(bool pause) => m_PauseSilentDownload = pause;

    public SilentDownloadStage CurrentSilentDownloadStage => m_CurrentSilentDownloadStage;

    /// <summary>The running batch.</summary>
    internal IReadOnlyList<DownloadLocation> CurrentDownloadLocations => m_CurrentDownloadLocationList;

    /// <summary>The current group's bundles still to fetch.</summary>
    internal IReadOnlyList<IResourceLocation> SilentDownloadRemainingLocations => m_SilentDownloadLocationList;

    /// <summary>Downloads every silent bundle in batches.</summary>
    public bool StartSilentDownload(Action<SilentDownloadStage, float, long>? progressCallback, int count, long size, float silentDownloadInterval)
    {
        if (m_IsForceDownloading || m_CurrentSilentDownloadData is not null)
        {
            Logger.LogErrorFormat("[PatchManager](StartSilentDownloadPart)Downloading, [{0}][{1}]", m_IsForceDownloading, m_CurrentSilentDownloadData is not null);
            return false;
        }

        if (m_SilentDownloadLocationTotalList.Count == 0)
        {
            Logger.LogError("[PatchManager](StartSilentDownloadPart)no need to silent download!");
            return false;
        }

        BeginSilentGroup(m_DefaultSilentDownloadData, progressCallback, count, size, silentDownloadInterval, "[PatchManager](StartSilentDownloadPart)interval:[{0}][{1}][{2}]");
        return true;
    }

    /// <summary>Downloads the silent bundles of one tag in batches.</summary>
    public bool StartSilentDownloadWithTag(Action<SilentDownloadStage, float, long>? progressCallback, sbyte tagIndex, int count, long size, float silentDownloadInterval)
    {
        if (m_IsForceDownloading || m_CurrentSilentDownloadData is not null)
        {
            Logger.LogErrorFormat("[PatchManager](StartSilentDownloadWithTag)Downloading, [{0}][{1}]", m_IsForceDownloading, m_CurrentSilentDownloadData is not null);
            return false;
        }

        if (m_SilentDownloadLocationTotalList.Count == 0)
        {
            Logger.LogError("[PatchManager](StartSilentDownloadWithTag)no need to silent download!");
            return false;
        }

        if (m_CurrentDownloadLocationList.Count > 0 || m_SilentDownloadLocationList.Count > 0)
        {
            Logger.LogErrorFormat("[PatchManager](StartSilentDownloadWithTag)SilentDownloadLocationList not empty, stop other silentDownload first![{0}][{1}]",
                m_CurrentDownloadLocationList.Count, m_SilentDownloadLocationList.Count);
            return false;
        }

        if (!m_SilentDownloadLocationTagMap.TryGetValue(tagIndex, out SilentDownloadData? group))
        {
            Logger.LogErrorFormat("[PatchManager](StartSilentDownloadWithTag)Invalid TagIndex:[{0}]!", tagIndex);
            return false;
        }

        BeginSilentGroup(group, progressCallback, count, size, silentDownloadInterval, "[PatchManager](StartSilentDownloadWithTag)interval:[{0}][{1}][{2}]");
        return true;
    }

    private void BeginSilentGroup(SilentDownloadData group, Action<SilentDownloadStage, float, long>? progressCallback, int count, long size, float interval, string startLine)
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        SetSilentDownloadParams(count, size, interval);
        m_SilentDownLoadProgressCallback = progressCallback;
        m_CurrentSilentDownloadData = group;
        group.currentDownloadIndex = 0;
        InitSilentDownloadLocationList(group);
        InitCurrentSilentDownloadLocationList(group);
        if (m_CurrentDownloadLocationList.Count == 0)
        {
            FinishCurrentSilentDownload();
            return;
        }

        Logger.LogInfoFormat(startLine, interval, count, m_CurrentDownloadLocationList.Count);
        m_CurrentSilentDownloadStage = SilentDownloadStage.Downloading;
        m_CurrentDownloadIntervalTime = 0;
        StartDownloadInternal(m_CurrentDownloadLocationList, null);
    }

    /// <summary>Stops the current group (-128: the default group); no progress call.</summary>
    public bool StopSilentDownload(sbyte tagIndex)
    {
        SilentDownloadData? group;
        if (tagIndex == SilentDownloadData.k_DefaultTag)
        {
            group = m_DefaultSilentDownloadData;
        }
        else if (!m_SilentDownloadLocationTagMap.TryGetValue(tagIndex, out group))
        {
            Logger.LogErrorFormat("[PatchManager](StopSilentDownload)tagIndex Not Found [{0}][{1}]", tagIndex, m_SilentDownloadLocationTagMap.Count);
            return false;
        }

        if (!ReferenceEquals(group, m_CurrentSilentDownloadData))
        {
            Logger.LogErrorFormat("[PatchManager](StopSilentDownload)Invalid tagIndex [{0}][{1}]", tagIndex,
                m_CurrentSilentDownloadData is { } current ? current.silentDownloadTagIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);
            return false;
        }

        m_CurrentSilentDownloadData = null;
        m_CurrentSilentDownloadStage = SilentDownloadStage.None;
        StopCurrentDownloadBatch();
        m_SilentDownloadLocationList.Clear();
        return true;
    }

    /// <summary>(downloaded, total) of a group; -128 is the default group, an unknown tag (0, 0).</summary>
    public SilentDownloadStatus QuerySilentDownloadInfo(sbyte tagIndex)
    {
        SilentDownloadData? group = tagIndex == SilentDownloadData.k_DefaultTag
            ? m_DefaultSilentDownloadData
            : m_SilentDownloadLocationTagMap.GetValueOrDefault(tagIndex);
        return group is null ? default : new SilentDownloadStatus(group.downloadedBytes, group.totalDownloadBytes);
    }

    /// <summary>The group's bundles still to fetch; bundles that arrived another way join the success set.</summary>
    internal void InitSilentDownloadLocationList(SilentDownloadData group)
    {
        m_SilentDownloadLocationList.Clear();
        if (m_DownloadSuccessLocations.Count == 0)
        {
            m_SilentDownloadLocationList.AddRange(group.locationList);
            return;
        }

        long remaining = 0;
        foreach (IResourceLocation location in group.locationList)
        {
            if (m_DownloadSuccessLocations.Contains(location))
            {
                continue;
            }

            if (location.Data is ZnAssetBundleRequestOptions { ShouldDownload: false })
            {
                m_DownloadSuccessLocations.Add(location);
                continue;
            }

            m_SilentDownloadLocationList.Add(location);
            remaining += BundleSizeOf(location);
        }

        group.downloadedBytes = group.totalDownloadBytes - remaining;
    }

    /// <summary>Chooses the next batch from the group's index: a count of bundles, or bundles up to a byte size.</summary>
    internal void InitCurrentSilentDownloadLocationList(SilentDownloadData group)
    {
        m_CurrentDownloadLocationList.Clear();
        int index = group.currentDownloadIndex;
        int end;
        if (m_SilentDownloadBatchSize <= 0)
        {
            end = m_SilentDownloadCount <= 0 ? m_SilentDownloadLocationList.Count : (int)Math.Min((long)index + m_SilentDownloadCount, m_SilentDownloadLocationList.Count);
        }
        else
        {
            end = index;
            long sum = 0;
            while (end < m_SilentDownloadLocationList.Count && sum < m_SilentDownloadBatchSize)
            {
                sum += BundleSizeOf(m_SilentDownloadLocationList[end]);
                end++;
            }
        }

        for (int i = Math.Max(index, 0); i < end; i++)
        {
            IResourceLocation location = m_SilentDownloadLocationList[i];
            if (location.Data is ZnAssetBundleRequestOptions { IsStartDownload: false } options)
            {
                options.AutoLoad = false;
            }

            m_CurrentDownloadLocationList.Add(new DownloadLocation { location = location });
        }

        group.currentDownloadIndex = Math.Max(end, index);
    }

    /// <summary>Starts the bundle resource load of every entry; the callback, when given, joins each handle's completion.</summary>
    private static void StartDownloadInternal(List<DownloadLocation> entries, Action<AsyncOperationHandle>? completed)
    {
        foreach (DownloadLocation entry in entries)
        {
            if (entry.location is null)
            {
                continue;
            }

            AsyncOperationHandle<IAssetBundleResource> handle = ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(entry.location);
            entry.handle = handle;
            if (completed is not null)
            {
                entry.handle.Completed += completed;
            }
        }
    }

    /// <summary>The per-frame step: watch the batch, wait the interval, then the next batch or the pause.</summary>
    private void UpdateSilentDownload(float deltaTime)
    {
        if (!CheckCurrentDownloadFinished() || m_CurrentSilentDownloadData is not { } group)
        {
            return;
        }

        m_CurrentDownloadIntervalTime += deltaTime;
        if (m_CurrentDownloadIntervalTime < m_SilentDownloadIntervalTime)
        {
            return;
        }

        if (!m_PauseSilentDownload)
        {
            InitCurrentSilentDownloadLocationList(group);
            if (m_CurrentDownloadLocationList.Count == 0)
            {
                FinishCurrentSilentDownload();
                return;
            }

            m_CurrentSilentDownloadStage = SilentDownloadStage.Downloading;
            m_CurrentDownloadIntervalTime = 0;
            StartDownloadInternal(m_CurrentDownloadLocationList, null);
            return;
        }

        m_CurrentDownloadIntervalTime = 0;
        if (m_CurrentSilentDownloadStage == SilentDownloadStage.Downloading)
        {
            m_CurrentSilentDownloadStage = SilentDownloadStage.Pause;
            m_SilentDownLoadProgressCallback?.Invoke(SilentDownloadStage.Pause, Ratio(group.downloadedBytes, group.totalDownloadBytes), group.totalDownloadBytes);
        }
    }

    /// <summary>True once every entry of the batch has finished; records the successes and ends the group on a full disk.</summary>
    private bool CheckCurrentDownloadFinished()
    {
        if (m_CurrentDownloadLocationList.Count == 0)
        {
            return true;
        }

        SilentDownloadData? group = m_CurrentSilentDownloadData;
        bool finished = true;
        long inFlight = 0;
        foreach (DownloadLocation entry in m_CurrentDownloadLocationList)
        {
            if (!entry.handle.IsValid() || entry.location is not { } location)
            {
                continue;
            }

            if (m_DownloadSuccessLocations.Contains(location))
            {
                // A custom or priority download brought it while this batch waited: it counts for the group once,
                // here, and the batch lets go of its reference.
                entry.handle.Release();
                entry.handle = default;
                if (group is not null)
                {
                    group.downloadedBytes += BundleSizeOf(location);
                }

                continue;
            }

            ZnAssetBundleRequestOptions? options = location.Data as ZnAssetBundleRequestOptions;
            if (!entry.handle.IsDone)
            {
                finished = false;
                if (options is { IsDownloading: true })
                {
                    inFlight += entry.handle.GetDownloadStatus().DownloadedBytes;
                }

                continue;
            }

            if (entry.handle.Status == AsyncOperationStatus.Succeeded)
            {
                OnAssetBundleResourceDownloadResult(entry.handle.Result as IAssetBundleResource);

                // A stopped resource answers success without the bundle: only a real arrival counts.
                if (group is not null && m_DownloadSuccessLocations.Contains(location))
                {
                    group.downloadedBytes += BundleSizeOf(location);
                }
            }
            else
            {
                // A later game load must get the bundle, not a bare download.
                if (options is not null)
                {
                    options.AutoLoad = true;
                }

                if (IsDiskFull(entry.handle.OperationException))
                {
                    OnSilentDownloadDiskFullExceptionFinished();
                    return false;
                }
            }

            entry.handle.Release();
            entry.handle = default;
        }

        if (group is not null)
        {
            m_SilentDownLoadProgressCallback?.Invoke(SilentDownloadStage.Downloading, Ratio(inFlight + group.downloadedBytes, group.totalDownloadBytes), group.totalDownloadBytes);
        }

        if (!finished)
        {
            return false;
        }

        m_CurrentDownloadLocationList.Clear();
        return true;
    }

    /// <summary>
    /// A bundle resource of a silent batch or a custom request has finished: it loads normally again and, when its
    /// file arrived, it joins the success set and the record.
    /// </summary>
    internal void OnAssetBundleResourceDownloadResult(IAssetBundleResource? resource)
    {
        if (resource is not ZnAssetBundleResource bundle)
        {
            Logger.LogError("[PatchManager](OnAssetBundleResourceDownloadResult)Cast to ZnAssetBundleResource Failed");
            return;
        }

        if (bundle.Location is not { } location || location.Data is not ZnAssetBundleRequestOptions options)
        {
            Logger.LogError("[PatchManager](OnAssetBundleResourceDownloadResult)Cast to ZnAssetBundleRequestOptions Failed");
            return;
        }

        options.AutoLoad = true;
        if (options.ShouldDownload)
        {
            return;
        }

        if (m_DownloadSuccessLocations.Add(location))
        {
            OnDownloadBundleSuccess(location.PrimaryKey, location.InternalId, options.BundleSize);
        }
    }

    private void FinishCurrentSilentDownload()
    {
        SilentDownloadData? group = m_CurrentSilentDownloadData;
        long downloaded = group?.downloadedBytes ?? 0;
        long total = group?.totalDownloadBytes ?? 0;
        Logger.LogInfoFormat("[PatchManager](FinishSilentDownloading)Finished:[{0}] [{1}][{2}]", m_SilentDownloadLocationList.Count, downloaded, total);
        m_CurrentSilentDownloadData = null;
        m_SilentDownloadLocationList.Clear();
        m_CurrentDownloadLocationList.Clear();
        bool complete = downloaded == total;
        m_CurrentSilentDownloadStage = complete ? SilentDownloadStage.SuccessFinish : SilentDownloadStage.FailedFinish;
        m_SilentDownLoadProgressCallback?.Invoke(m_CurrentSilentDownloadStage, Ratio(downloaded, total), total);
        if (complete && m_DownloadSuccessLocations.Count >= m_SilentDownloadLocationTotalList.Count && m_SilentDownloadLocationTotalList.Count > 0)
        {
            Logger.LogDebugFormat("[PatchManager](FinishSilentDownloading)Finished All:[{0}][{1}]", m_DownloadSuccessLocations.Count, m_SilentDownloadLocationTotalList.Count);
            OnPatchFinished();
        }
    }

    private void OnSilentDownloadDiskFullExceptionFinished()
    {
        SilentDownloadData? group = m_CurrentSilentDownloadData;
        m_CurrentSilentDownloadData = null;
        m_CurrentSilentDownloadStage = SilentDownloadStage.DiskFullExceptionFinish;
        StopCurrentDownloadBatch();
        long total = group?.totalDownloadBytes ?? 0;
        m_SilentDownLoadProgressCallback?.Invoke(SilentDownloadStage.DiskFullExceptionFinish, Ratio(group?.downloadedBytes ?? 0, total), total);
    }

    private static float Ratio(long part, long total) => total > 0 ? (float)((double)part / total) : 1f;
}
