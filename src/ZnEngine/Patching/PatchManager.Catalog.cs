using System.Diagnostics;
using Platform.Content;
using Platform.Threading;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

// The catalog check and update: the remote hash against the client's copy, the content system's update, and the
// bundles of the new catalog that the device does not have, sorted into the forced and the silent phase.
public sealed partial class PatchManager
{
    /// <summary>Seconds of the remote hash fetch, whatever the caller's time-out says.</summary>
    private const int k_RemoteHashTimeout = 5;

    /// <summary>Calls back (success, needUpdate): whether the remote catalog hash differs from the client's copy.</summary>
    public void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Observe(CheckNeedUpdateCatalogAsync(callback), "CheckNeedUpdateCatalog");
    }

    private async Task CheckNeedUpdateCatalogAsync(Action<bool, bool> callback)
    {
        Logger.LogInfo("[PatchManager](CheckRemoteCatalogValid)Begin Check Remote Catalog Valid");
        if (!m_IsInitialize)
        {
            Logger.LogError("[PatchManager](CheckRemoteCatalogValid)PatchManager Not Initialize Finished");
            callback(false, false);
            return;
        }

        if (!m_EnableRemoteMode)
        {
            Logger.LogError("[PatchManager](CheckRemoteCatalogValid)Not Enable RemoteMode!");
            callback(false, false);
            return;
        }

        if (File.Exists(m_LocalCatalogHashPath))
        {
            m_LocalCatalogHashValue = await ReadTextAsync(m_LocalCatalogHashPath) ?? string.Empty;
            Logger.LogInfoFormat("[PatchManager](CheckRemoteCatalogValid)Load LocalCatalogHash:[{0}]", m_LocalCatalogHashValue);
        }
        else
        {
            m_LocalCatalogHashValue = string.Empty;
        }

        if (!await LoadRemoteCatalogHash())
        {
            callback(false, false);
            return;
        }

        callback(true, !string.Equals(m_LocalCatalogHashValue, m_RemoteCatalogHashValue, StringComparison.Ordinal));
    }

    private static async Task<string?> ReadTextAsync(string path)
    {
        try
        {
            return await File.ReadAllTextAsync(path);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeReadFile)Read Failed:[{0}][{1}]", e.Message, path);
            return null;
        }
    }

    internal async Task<bool> LoadRemoteCatalogHash()
    {
        string url = ContentStore.ResolveInternalId(m_RemoteCatalogHashPath);
        bool hooked = InstallCatalogHook();
        IResourceLocation location = ContentStore.CreateTextLocation("RemoteCatalogHash", url, k_RemoteHashTimeout);
        Logger.LogInfoFormat("[PatchManager](LoadRemoteCatalogHash)Begin Load Remote Catalog Hash:[{0}]", LoggedUrl(url));
        AsyncOperationHandle<string> handle;
        try
        {
            handle = ContentStore.ResourceManager.ProvideResource<string>(location);
            await WhenDone(handle);
        }
        finally
        {
            RemoveCatalogHook(hooked);
        }

        if (handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded && handle.Result is { } text)
        {
            m_RemoteCatalogHashValue = text;
            Logger.LogInfoFormat("[PatchManager](LoadRemoteCatalogHash)Load Remote Catalog Hash:[{0}]", text);
            handle.Release();
            return true;
        }

        if (handle.IsValid())
        {
            handle.Release();
        }

        Logger.LogErrorFormat("[PatchManager](LoadRemoteCatalogHash)Load Remote Catalog hash file failed:[{0}] [{1}]", LoggedUrl(url), m_RemoteCatalogHashPath);
        return false;
    }

    /// <summary>
    /// Updates the catalogs and calls back (forced bytes, silent bytes) of the bundles the new catalog needs; errors
    /// go to <see cref="OnError"/>. Before initialisation or outside remote mode only an error line, no callback.
    /// </summary>
    public void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback)
    {
        Logger.LogInfo("[PatchManager](UpdateCatalogs)Begin Update Catalogs");
        if (!m_IsInitialize || !m_EnableRemoteMode)
        {
            Logger.LogErrorFormat("[PatchManager](UpdateCatalog)PatchManager Not Initialize Or Not Enable RemoteMode:[{0}][{1}]", m_IsInitialize, m_EnableRemoteMode);
            return;
        }

        m_CatalogUpdateCallback = catalogUpdateCallback;
        LoadDownloadedBundles();
        CheckAndLoadPackedLocationList();
        Observe(BeginUpdateCatalog(progressCallback), "UpdateCatalogs");
    }

    /// <summary>The bundles of the main catalog that ship in the installed package, by primary key; built once per process.</summary>
    private void CheckAndLoadPackedLocationList()
    {
        if (m_PackedLocationListInit)
        {
            return;
        }

        m_PackedLocationsMap.Clear();
        foreach (ResourceLocatorInfo info in ContentStore.ResourceLocatorInfos)
        {
            if (info.Locator.LocatorId != ContentStore.MainCatalogId || info.Locator is not ResourceLocationMap map)
            {
                continue;
            }

            foreach (KeyValuePair<object, IList<IResourceLocation>> entry in map.Locations)
            {
                if (entry.Key is not string key || !key.EndsWith(ContentStoreDefine.k_AssetBundleSuffix, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (IResourceLocation location in entry.Value)
                {
                    if (location.Data is ZnAssetBundleRequestOptions { IsInFirstPack: true })
                    {
                        m_PackedLocationsMap[location.PrimaryKey] = location;
                    }
                }
            }
        }

        Logger.LogInfoFormat("[PatchManager](CheckAndLoadPackedLocationList)Load Packed Catalog Count:[{0}]", m_PackedLocationsMap.Count);
        m_PackedLocationListInit = true;
    }

    private async Task BeginUpdateCatalog(Action<float>? progressCallback)
    {
        Logger.LogInfo("[PatchManager](BeginUpdateCatalog)Begin");
        DeleteCachedCatalogFile();
        if (m_HasUpdateCatalogs && ContentStore.GetLocatorInfo(ContentStore.MainCatalogId) is { } main)
        {
            // A second run in this process (a retry, a CDN switch) must update the main catalog again.
            main.LocalHash = "null";
        }

        bool hooked = InstallCatalogHook();
        AsyncOperationHandle<List<string>> check;
        try
        {
            check = ContentStore.CheckForCatalogUpdates(false);
            await WhenDone(check);
        }
        finally
        {
            RemoveCatalogHook(hooked);
        }

        if (!check.IsValid() || check.Status != AsyncOperationStatus.Succeeded)
        {
            if (check.IsValid())
            {
                check.Release();
            }

            OnErrorCallback(ErrorType.CheckForCatalogUpdatesFailed, "[PatchManager](BeginUpdateCatalog)CheckForCatalogUpdates Failed");
            return;
        }

        List<string> changed = check.Result ?? new List<string>();
        check.Release();
        if (changed.Count == 0)
        {
            m_CatalogUpdateCallback?.Invoke(0, 0);
            OnPatchFinished();
            return;
        }

        await DoUpdateCatalogs(changed, progressCallback);
    }

    private async Task DoUpdateCatalogs(List<string> catalogs, Action<float>? progressCallback)
    {
        var watch = Stopwatch.StartNew();
        Logger.LogInfo("[PatchManager](DoUpdateCatalogs)Begin DoUpdateCatalogs");
        bool hooked = InstallCatalogHook();
        AsyncOperationHandle<List<IResourceLocator>> update;
        try
        {
            update = ContentStore.UpdateCatalogs(catalogs, false);
            while (!update.IsDone)
            {
                progressCallback?.Invoke(update.PercentComplete);
                await Frame.NextFrame();
            }
        }
        finally
        {
            RemoveCatalogHook(hooked);
        }

        m_HasUpdateCatalogs = true;
        bool valid = update.IsValid();
        List<IResourceLocator>? result = valid && update.Status == AsyncOperationStatus.Succeeded ? update.Result : null;
        Logger.LogInfoFormat("[PatchManager](DoUpdateCatalogs)UpdateCatalogs cost:[{0}][{1}][{2}]", watch.Elapsed.TotalSeconds, valid ? update.Status : AsyncOperationStatus.None, result?.Count ?? 0);
        if (result is null || result.Count == 0)
        {
            if (valid)
            {
                update.Release();
            }

            OnErrorCallback(ErrorType.UpdateCatalogFailed, "Update Catalog Failed");
            return;
        }

        RemoveCachedCatalog();
        CoverCachedCatalogByLocalCatalog();
        update.Release();

        var keys = FilterNotABKeys(result);
        await LoadRemoteLocationsMap(keys);
        Logger.LogInfoFormat("[PatchManager](DoUpdateCatalogs)DoUpdateCatalogs RemoteKeys:[{0}][{1}]", keys.Count, m_RemoteLocationsMap.Count);
        CompareCatalogs();
        if (m_NeedDownloadLocations.Count == 0)
        {
            m_CatalogUpdateCallback?.Invoke(0, 0);
            OnPatchFinished();
            return;
        }

        CalculateUpdateSize();
    }

    /// <summary>The new catalog waits in ".temp" until the run finishes; the cache gets the previous catalog back.</summary>
    private void RemoveCachedCatalog()
    {
        if (!File.Exists(m_CachedCatalogFilePath))
        {
            Logger.LogInfoFormat("[PatchManager](RemoveCachedCatalog)FileNotFound:[{0}]", m_CachedCatalogFilePath);
            return;
        }

        SafeMoveFile(m_CachedCatalogFilePath, m_CachedCatalogFilePathTemp);
    }

    private void CoverCachedCatalogByLocalCatalog()
    {
        if (File.Exists(m_LocalCatalogHashPath))
        {
            string? hash = SafeReadFile(m_LocalCatalogHashPath);
            SafeWriteFile(m_CachedCatalogHashPath, hash);
            SafeCopyFile(m_LocalCatalogFilePath, m_CachedCatalogFilePath);
            Logger.LogInfoFormat("[PatchManager](CoverCachedCatalogByLocalCatalog)Cover Catalog:[{0}]", hash);
            return;
        }

        SafeDeleteFile(m_CachedCatalogHashPath, true);
    }

    private static List<object> FilterNotABKeys(List<IResourceLocator> locators)
    {
        var watch = Stopwatch.StartNew();
        var all = new List<object>();
        foreach (IResourceLocator locator in locators)
        {
            all.AddRange(locator.Keys);
        }

        var keys = new List<object>(all.Count);
        foreach (object key in all)
        {
            if (key is string text && text.EndsWith(ContentStoreDefine.k_AssetBundleSuffix, StringComparison.Ordinal))
            {
                keys.Add(key);
            }
        }

        Logger.LogInfoFormat("[PatchManager](FilterNotABKeys)Cost:[{0}] [{1}][{2}]", watch.Elapsed.TotalSeconds, all.Count, keys.Count);
        return keys;
    }

    private async Task LoadRemoteLocationsMap(List<object> keys)
    {
        var watch = Stopwatch.StartNew();
        m_RemoteLocationsMap.Clear();
        AsyncOperationHandle<IList<IResourceLocation>> handle = ContentStore.LoadResourceLocationsAsync(keys, MergeMode.Union);
        await WhenDone(handle);
        if (handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded && handle.Result is { } locations)
        {
            foreach (IResourceLocation location in locations)
            {
                m_RemoteLocationsMap[location.PrimaryKey] = location;
            }
        }

        if (handle.IsValid())
        {
            handle.Release();
        }

        Logger.LogInfoFormat("[PatchManager](LoadRemoteLocationsMap)Cost:[{0}]", watch.Elapsed.TotalSeconds);
    }

    /// <summary>The bundles of the new catalog that are neither packed nor recorded as downloaded, by primary key only.</summary>
    private void CompareCatalogs()
    {
        var watch = Stopwatch.StartNew();
        m_NeedDownloadLocations.Clear();
        DropRecordedBundlesMissingOnDisk(m_RemoteLocationsMap);
        foreach (KeyValuePair<string, IResourceLocation> entry in m_RemoteLocationsMap)
        {
            if (!m_PackedLocationsMap.ContainsKey(entry.Key) && !m_DownloadedBundles.ContainsKey(entry.Key))
            {
                m_NeedDownloadLocations.Add(entry.Value);
            }
        }

        Logger.LogInfoFormat("[PatchManager](CompareCatalog)check need download bundles cost:[{0}]", watch.Elapsed.TotalSeconds);
        Logger.LogInfoFormat("[PatchManager](CompareCatalogs)updateCount:[{0}]", m_NeedDownloadLocations.Count);
    }

    private void CalculateUpdateSize()
    {
        var watch = Stopwatch.StartNew();
        m_SilentDownloadLocationTagMap.Clear();
        m_SilentDownloadLocationTotalList.Clear();
        m_ForceDownloadLocationTotalList.Clear();
        long silentBytes = 0;
        long forceBytes = 0;
        foreach (IResourceLocation location in m_NeedDownloadLocations)
        {
            if (location.Data is not ZnAssetBundleRequestOptions options)
            {
                Logger.LogErrorFormat("[PatchManager](CalculateUpdateSize)Covert To ZnAssetBundleRequestOptions Failed:[{0}]", location.InternalId);
                continue;
            }

            options.ShouldDownload = true;
            if (options.IsSilentDownload)
            {
                m_SilentDownloadLocationTotalList.Add(location);
                silentBytes += options.BundleSize;
                sbyte tag = options.SilentDownloadTagIndex;
                if (!m_SilentDownloadLocationTagMap.TryGetValue(tag, out SilentDownloadData? group))
                {
                    group = new SilentDownloadData { silentDownloadTagIndex = tag };
                    m_SilentDownloadLocationTagMap.Add(tag, group);
                }

                group.totalDownloadBytes += options.BundleSize;
                group.locationList.Add(location);
            }
            else
            {
                m_ForceDownloadLocationTotalList.Add(location);
                forceBytes += options.BundleSize;
            }

            OnResourceLocationUpdateCallback?.Invoke(location);
        }

        m_DefaultSilentDownloadData = new SilentDownloadData
        {
            silentDownloadTagIndex = SilentDownloadData.k_DefaultTag,
            totalDownloadBytes = silentBytes,
            locationList = new List<IResourceLocation>(m_SilentDownloadLocationTotalList),
        };
        m_SilentDownloadTotalBytes = silentBytes;
        m_ForceDownloadTotalBytes = forceBytes;
        Logger.LogInfoFormat("[PatchManager](CalculateUpdateSize)force:[{0}][{1}], silent:[{2}][{3}]cost:[{4}]",
            m_ForceDownloadLocationTotalList.Count, forceBytes, m_SilentDownloadLocationTotalList.Count, silentBytes, watch.Elapsed.TotalSeconds);
        m_CatalogUpdateCallback?.Invoke(forceBytes, silentBytes);
    }

    /// <summary>Logs the message as an error, then tells <see cref="OnError"/> the code.</summary>
    private void OnErrorCallback(ErrorType errorType, string message)
    {
        Logger.LogError(message);
        OnError?.Invoke(errorType);
    }



    /// <summary>A step that fails inside its task is logged, never lost.</summary>
    private static void Observe(Task task, string where)
    {
        if (task.IsCompleted)
        {
            Report(task, where);
            return;
        }

        task.ContinueWith(static (t, w) => Report(t, (string)w!), where, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string where)
    {
        if (task.Exception is { } e)
        {
            Logger.LogErrorFormat("[PatchManager]({0})failed:[{1}]", where, e.GetBaseException());
        }
    }
}
