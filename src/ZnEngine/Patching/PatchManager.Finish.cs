using Platform.Content;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>The end of a patch run: the new catalog becomes current, unused bundles go, the working state is dropped.</summary>
public sealed partial class PatchManager
{
    /// <summary>
    /// Finishes a patch run: makes the new catalog current, stores the remote patch setting, clears bundles the
    /// catalog no longer uses past the limit (the last deletion completes the finish) and cleans up.
    /// </summary>
    /// <remarks>A finish already waiting for its deletions is not started again (the custom step asks every frame).</remarks>
    internal void OnPatchFinished()
    {
        if (m_IsPatchFinishPending)
        {
            return;
        }

        WriteToLocalCatalog();
        WriteToLocalPatchSetting();
        if (m_AutoClearBundleLimitSize > 0)
        {
            ClearUnusedBundleFiles(m_AutoClearBundleLimitSize);
            if (m_IsDeletingUnusedBundleFiles)
            {
                m_IsPatchFinishPending = true;
                return;
            }
        }

        FinishRun();
    }

    /// <summary>Deletes the recorded bundles the remote catalog no longer lists once they add up to <paramref name="minSize"/> bytes.</summary>
    public void ClearUnusedBundleFiles(long minSize)
    {
        if (m_IsDeletingUnusedBundleFiles)
        {
            Logger.LogError("[PatchManager](ClearUnusedBundleFiles)Deleting UnusedBundleFiles");
            return;
        }

        if (m_RemoteLocationsMap.Count == 0)
        {
            Logger.LogError("[PatchManager](ClearUnusedBundleFiles)Please UpdateCatalog First");
            return;
        }

        m_UnusedBundleFiles.Clear();
        var unused = new List<KeyValuePair<string, DownloadedBundleInfo>>();
        long total = 0;
        foreach (KeyValuePair<string, DownloadedBundleInfo> entry in m_DownloadedBundles)
        {
            if (!m_RemoteLocationsMap.ContainsKey(entry.Key))
            {
                unused.Add(entry);
                total += entry.Value.bundleSize;
            }
        }

        Logger.LogInfoFormat("[PatchManager](ClearUnusedBundleFiles)size:[{0}][{1}]", total, minSize);
        if (total < minSize)
        {
            return;
        }

        foreach (KeyValuePair<string, DownloadedBundleInfo> entry in unused)
        {
            // A key that would leave the store is dropped from the record but deletes nothing.
            if (ZnAssetBundleProvider.GetPersistentRestorePath(entry.Value.internalId ?? entry.Key, Path.GetFileName(entry.Key)) is { } path)
            {
                m_UnusedBundleFiles.Enqueue(path);
            }

            m_DownloadedBundles.Remove(entry.Key);
            m_IsDeletingUnusedBundleFiles = true;
        }
    }

    /// <summary>The per-frame step of the clearing: one file a frame; after the last, the finish completes.</summary>
    private void DeleteNextUnusedBundleFile()
    {
        if (m_UnusedBundleFiles.Count > 0)
        {
            SafeDeleteFile(m_UnusedBundleFiles.Dequeue(), false);
            if (m_UnusedBundleFiles.Count > 0)
            {
                return;
            }
        }

        m_IsDeletingUnusedBundleFiles = false;
        SaveAllDownloadedBundles();
        FinishRun();
    }

    private void FinishRun()
    {
        m_IsPatchFinishPending = false;
        EndFinishedCustomDownloads();
        Cleanup();
        Logger.LogInfo("[PatchManager](Clear)Patch Finished");
        PatchFinishCallback?.Invoke();
    }

    /// <summary>The new catalog (waiting in the cache's ".temp") becomes the cached and the client catalog.</summary>
    private void WriteToLocalCatalog()
    {
        if (!File.Exists(m_CachedCatalogFilePathTemp))
        {
            // Nothing changed in this run: the cache keeps the catalog it has.
            Logger.LogInfoFormat("[PatchManager](WriteToLocalCatalog)No new catalog:[{0}]", m_CachedCatalogFilePathTemp);
            return;
        }

        string? localFolder = Path.GetDirectoryName(m_LocalCatalogFilePath);
        if (!string.IsNullOrEmpty(localFolder))
        {
            Directory.CreateDirectory(localFolder);
        }

        SafeMoveFile(m_CachedCatalogFilePathTemp, m_CachedCatalogFilePath);
        SafeWriteFile(m_CachedCatalogHashPath, m_RemoteCatalogHashValue);
        SafeCopyFile(m_CachedCatalogFilePath, m_LocalCatalogFilePath);
        SafeCopyFile(m_CachedCatalogHashPath, m_LocalCatalogHashPath);
        Logger.LogInfo("[PatchManager](WriteToLocalCatalog)Write To LocalCatalog");
    }

    private void WriteToLocalPatchSetting()
    {
        if (m_PatchSettingProvider is not { } provider)
        {
            Logger.LogError("[PatchManager](WriteToLocalPatchSetting)patchSettingProvider null");
            return;
        }

        if (m_RemotePatchSetting is null)
        {
            Logger.LogError("[PatchManager](WriteToLocalPatchSetting)Remote PatchSetting Null");
            return;
        }

        string path = provider.GetPatchSettingLocalPath();
        string? text = provider.ConvertToText(m_RemotePatchSetting);
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(text))
        {
            Logger.LogErrorFormat("[PatchManager](WriteToLocalPatchSetting)Invalid Path:[{0}] or Content:[{1}]", path, text);
            return;
        }

        SafeWriteFile(path, text);
        Logger.LogInfoFormat("[PatchManager](WriteToLocalPatchSetting)Write To Local:[{0}][{1}]", path, text);
    }

    /// <summary>Drops the run's working state; later calls find nothing to download.</summary>
    private void Cleanup()
    {
        CloseDownloadedBundlesWriter();
        m_PackedLocationsMap.Clear();

        // A later update in this process builds the packed list again rather than comparing against nothing.
        m_PackedLocationListInit = false;
        m_RemoteLocationsMap.Clear();
        m_ForceDownloadLocationTotalList.Clear();
        m_SilentDownloadLocationTotalList.Clear();
        m_PackedCatalogLocation = null;
        m_CacheCatalogLocation = null;
        m_RemoteCatalogLocation = null;
        m_NeedDownloadLocations.Clear();
        m_DownloadedBundles.Clear();
        m_CurrentDownloadLocationList.Clear();
        m_DownloadSuccessLocations.Clear();
        m_ForceDownloadRunList.Clear();
        m_SilentDownloadLocationTagMap.Clear();
        m_DefaultSilentDownloadData = new SilentDownloadData { silentDownloadTagIndex = SilentDownloadData.k_DefaultTag };
        m_CurrentSilentDownloadData = null;
        m_SilentDownloadLocationList.Clear();
        m_CustomDownloadMap.Clear();
        m_IsForceDownloading = false;
        m_ForceDownLoadProgressCallback = null;
        m_SilentDownLoadProgressCallback = null;
        m_CatalogUpdateCallback = null;
        m_CurrentForceDownloadStage = ForceDownloadStage.None;
        m_CurrentSilentDownloadStage = SilentDownloadStage.None;
        ZnAssetBundleDownloaderWeb.StaticClean();
    }

    /// <summary>Wipes all patch data once no download is running; never while the forced phase runs.</summary>
    public void ClearAllPatch(Action? finishCallback)
    {
        if (m_IsForceDownloading)
        {
            Logger.LogError("[PatchManager](ForceClearAll)Stop ForceDownloading First");
            return;
        }

        m_IsClearingAllPatch = true;
        m_ClearAllPatchFinishCall = finishCallback;
    }

    /// <summary>The per-frame step of the full reset (it runs before initialisation too).</summary>
    private void UpdateClearAllPatch()
    {
        if (StopDownloadsForClearAllPatch())
        {
            return;
        }

        m_CustomDownloadMap.Clear();
        m_DownloadedBundles.Clear();
        CloseDownloadedBundlesWriter();
        SafeDeleteFile(ContentStoreDefine.k_downloadedBundlesRecordFile, true);
        DeleteLocalPatchSetting();
        if (m_EnableRemoteMode)
        {
            DeleteCachedCatalogFile();
            DeleteLocalCatalogFile();
        }

        string remote = Path.Combine(Platform.Core.AppPaths.PersistentDataPath, ContentStoreDefine.k_PersistentSubFolder);
        try
        {
            if (Directory.Exists(remote))
            {
                Directory.Delete(remote, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[PatchManager](DeleteBundleRestoreDirectory)Failed:[{0}]", e.Message);
        }

        m_IsClearingAllPatch = false;
        Action? callback = m_ClearAllPatchFinishCall;
        m_ClearAllPatchFinishCall = null;
        callback?.Invoke();
    }
}
