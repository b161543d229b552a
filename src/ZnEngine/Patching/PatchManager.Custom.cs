using Platform.Content;
using Platform.Content.Providers;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Custom downloads (a chosen list of bundles) and priority downloads (every bundle a content key depends on), each
/// with an id, per-frame progress and a stop; every bundle that arrives is recorded.
/// </summary>
public sealed partial class PatchManager
{
    /// <summary>Downloads the given bundles; -1 while the forced or silent phase runs or when all are on the device.</summary>
    public int StartCustomDownload(IList<IResourceLocation>? locations, Action<float, long, bool>? downloadProgressCallback, Action<IAssetBundleResource>? resourceDownloadCallback)
    {
        if (m_IsForceDownloading || m_CurrentSilentDownloadData is not null || locations is null)
        {
            return -1;
        }

        var data = new CustomDownloadData();
        foreach (IResourceLocation location in locations)
        {
            if (location is not null)
            {
                RecheckOnDevice(location);
            }

            if (location?.Data is not ZnAssetBundleRequestOptions { ShouldDownload: true } options)
            {
                continue;
            }

            if (!options.IsStartDownload)
            {
                options.AutoLoad = false;
            }

            data.locationList.Add(location);
            data.totalDownloadBytes += options.BundleSize;
        }

        return StartCustomDownloadInternal(data, downloadProgressCallback, resourceDownloadCallback);
    }

    private int StartCustomDownloadInternal(CustomDownloadData data, Action<float, long, bool>? downloadProgressCallback, Action<IAssetBundleResource>? resourceDownloadCallback)
    {
        if (data.locationList.Count == 0)
        {
            return -1;
        }

        data.downloadProgressCallback = downloadProgressCallback;
        AsyncOperationHandle<IList<IAssetBundleResource>> handle = ContentStore.ResourceManager.ProvideResources<IAssetBundleResource>(data.locationList, false, resource =>
        {
            OnAssetBundleResourceDownloadResult(resource);
            resourceDownloadCallback?.Invoke(resource);
        });
        data.handle = handle;
        m_CustomDownloadIDCounter++;
        m_CustomDownloadMap[m_CustomDownloadIDCounter] = data;
        return m_CustomDownloadIDCounter;
    }

    /// <summary>Stops a running request: its bundles are told to stop and load normally later; no progress call.</summary>
    public bool StopCustomDownload(int id)
    {
        if (!m_CustomDownloadMap.Remove(id, out CustomDownloadData? data))
        {
            Logger.LogErrorFormat("[PatchManager](StopCustomDownload)id not found:[{0}]!", id);
            return false;
        }

        bool valid = data.handle.IsValid();
        if (!valid || data.handle.IsDone)
        {
            Logger.LogErrorFormat("[PatchManager](StopCustomDownload)handle Invalid Or IsDone:[{0}]!", valid);
            return false;
        }

        foreach (IResourceLocation location in data.locationList)
        {
            if (location.Data is ZnAssetBundleRequestOptions options)
            {
                options.AutoLoad = true;

                // Only a started download takes the stop; a stale one would cancel the next load of the bundle.
                options.ForceStopDownload = options.IsStartDownload;
            }
        }

        data.handle.Release();
        data.handle = default;
        return true;
    }

    /// <summary>Downloads every missing bundle that <paramref name="key"/> depends on, ahead of queued downloads; works during the phases.</summary>
    public int StartPriorityDownload(string key, Action<float, long, bool>? downloadCallback)
    {
        IList<IResourceLocation>? locations = LocationsOfKey(key);
        if (locations is null)
        {
            Logger.LogErrorFormat("[PatchManager](StartPriorityDownload)Invalid key:[{0}]", key);
            return -1;
        }

        var data = new CustomDownloadData();
        foreach (IResourceLocation location in locations)
        {
            foreach (IResourceLocation dependency in location.Dependencies)
            {
                RecheckOnDevice(dependency);
                if (dependency.Data is not ZnAssetBundleRequestOptions { ShouldDownload: true } options)
                {
                    continue;
                }

                data.locationList.Add(dependency);
                data.totalDownloadBytes += options.BundleSize;
                options.MarkAsPriorityDownload = true;
                if (!options.IsStartDownload)
                {
                    options.AutoLoad = false;
                }
            }
        }

        return StartCustomDownloadInternal(data, downloadCallback, null);
    }

    /// <summary>The same as <see cref="StopCustomDownload"/>.</summary>
    public bool StopPriorityDownload(int id) => StopCustomDownload(id);

    /// <summary>(0, bytes still to download) for <paramref name="key"/>.</summary>
    public SilentDownloadStatus QueryDownloadStatus(string key)
    {
        IList<IResourceLocation>? locations = LocationsOfKey(key);
        if (locations is null)
        {
            Logger.LogErrorFormat("[PatchManager](QueryDownloadStatus)Invalid key:[{0}]", key);
            return default;
        }

        long sum = 0;
        foreach (IResourceLocation location in locations)
        {
            foreach (IResourceLocation dependency in location.Dependencies)
            {
                RecheckOnDevice(dependency);
                if (dependency.Data is ZnAssetBundleRequestOptions { ShouldDownload: true } options)
                {
                    sum += options.BundleSize;
                }
            }
        }

        return new SilentDownloadStatus(0, sum);
    }

    /// <summary>The locations of a key with their dependencies, or null when the content system does not know it.</summary>
    private static List<IResourceLocation>? LocationsOfKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        AsyncOperationHandle<IList<IResourceLocation>> handle = ContentStore.LoadResourceLocationsAsync(key);
        IList<IResourceLocation>? result = handle.WaitForCompletion();
        var copy = result is { Count: > 0 } ? new List<IResourceLocation>(result) : null;
        handle.Release();
        return copy;
    }

    /// <summary>The per-frame step: progress of every request, the final call of finished ones, and the finish once all needed bundles arrived.</summary>
    private void UpdateCustomDownload()
    {
        foreach (KeyValuePair<int, CustomDownloadData> entry in m_CustomDownloadMap)
        {
            s_TempUpdateMap.Add(entry.Key, entry.Value);
        }

        try
        {
            foreach (KeyValuePair<int, CustomDownloadData> entry in s_TempUpdateMap)
            {
                CustomDownloadData data = entry.Value;
                if (!data.handle.IsValid())
                {
                    s_TempRemoveList.Add(entry.Key);
                    continue;
                }

                if (data.handle.IsDone)
                {
                    s_TempRemoveList.Add(entry.Key);
                    EndCustomDownload(data);
                    continue;
                }

                float progress = Math.Min(data.handle.GetDownloadStatus().Percent, 0.99f);
                data.downloadProgressCallback?.Invoke(progress, data.totalDownloadBytes, false);
            }

            foreach (int id in s_TempRemoveList)
            {
                // A callback may have started a request under a new id; only the walked ones go.
                if (s_TempUpdateMap.TryGetValue(id, out CustomDownloadData? walked) && m_CustomDownloadMap.TryGetValue(id, out CustomDownloadData? current) && ReferenceEquals(walked, current))
                {
                    m_CustomDownloadMap.Remove(id);
                }
            }
        }
        finally
        {
            s_TempRemoveList.Clear();
            s_TempUpdateMap.Clear();
        }

        // Nothing needed downloading (or the run already finished): there is no run to finish here. While the forced
        // phase runs or a silent group is current, that flow counts the bundles these requests brought and finishes
        // the run after its own last report.
        if (m_NeedDownloadLocations.Count > 0 && m_DownloadSuccessLocations.Count >= m_NeedDownloadLocations.Count
            && !m_IsForceDownloading && m_CurrentSilentDownloadData is null)
        {
            OnPatchFinished();
        }
    }

    /// <summary>A request whose handle is done: its bundles load normally again, the handle goes, the final progress call.</summary>
    private static void EndCustomDownload(CustomDownloadData data)
    {
        foreach (IResourceLocation location in data.locationList)
        {
            if (location.Data is ZnAssetBundleRequestOptions options)
            {
                options.AutoLoad = true;
            }
        }

        bool succeeded = data.handle.Status == AsyncOperationStatus.Succeeded;
        data.handle.Release();
        data.handle = default;
        data.downloadProgressCallback?.Invoke(1.0f, data.totalDownloadBytes, succeeded);
    }

    /// <summary>
    /// Ends every request whose handle is done before the finish of the run drops them. A handle can finish after
    /// this frame's step looked at it: asking a download for its bytes may deliver its end, and the forced or silent
    /// step may bring a bundle that a request shares.
    /// </summary>
    private void EndFinishedCustomDownloads()
    {
        List<KeyValuePair<int, CustomDownloadData>>? finished = null;
        foreach (KeyValuePair<int, CustomDownloadData> entry in m_CustomDownloadMap)
        {
            if (entry.Value.handle.IsValid() && entry.Value.handle.IsDone)
            {
                (finished ??= new()).Add(entry);
            }
        }

        if (finished is null)
        {
            return;
        }

        foreach (KeyValuePair<int, CustomDownloadData> entry in finished)
        {
            // A final call may have stopped one of the others meanwhile.
            if (m_CustomDownloadMap.Remove(entry.Key) && entry.Value.handle.IsValid())
            {
                EndCustomDownload(entry.Value);
            }
        }
    }
}
