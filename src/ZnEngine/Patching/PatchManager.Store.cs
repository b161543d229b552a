using System.Text;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

// The runtime data, the catalog paths derived from it and the file operations that never let an exception escape.
public sealed partial class PatchManager
{
    /// <summary>Reads the content system's runtime data and derives the catalog paths; true means remote mode.</summary>
    public bool LoadContentRuntimeData()
    {
        string stored = Preferences.GetString(ContentStore.RuntimeDataPathPreferenceKey, string.Empty);
        string path = string.IsNullOrEmpty(stored) ? ContentStore.RuntimePath + "/" + ContentStoreDefine.k_RuntimeDataFileName : stored;
        path = ContentStore.ResolveInternalId(path);

        var location = new ResourceLocationBase("RuntimeData", path, typeof(JsonAssetProvider).FullName!, typeof(RuntimeData));
        AsyncOperationHandle<RuntimeData> handle = ContentStore.ResourceManager.ProvideResource<RuntimeData>(location);
        RuntimeData? data = null;
        try
        {
            handle.WaitForCompletion();
            data = handle.Status == AsyncOperationStatus.Succeeded ? handle.Result : null;
        }
        finally
        {
            handle.Release();
        }

        if (data is null)
        {
            Logger.LogErrorFormat("[PatchManager](LoadContentRuntimeData)Load RuntimeData failed:{0}", path);
            return false;
        }

        m_LoadRuntimeDataSuccess = true;
        ZnAssetBundleProvider.MaxRequests = data.MaxConcurrentWebRequests;
        List<RuntimeCatalogLocation> locations = data.CatalogLocations;
        if (locations.Count <= 1)
        {
            // No catalog at all is outside the format: treated as a packed-only build without a catalog.
            m_PackedCatalogLocation = locations.Count == 1 ? locations[0] : null;
            Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)m_PackedCatalogLocation:[{0}]", m_PackedCatalogLocation?.InternalId);
            return false;
        }

        m_RemoteCatalogLocation = locations[0];
        m_CacheCatalogLocation = locations[1];
        m_PackedCatalogLocation = locations.Count > 2 ? locations[2] : null;
        m_RemoteCatalogHashPath = m_RemoteCatalogLocation.InternalId;
        m_RemoteCatalogFilePath = m_RemoteCatalogHashPath.Replace(".hash", ".json", StringComparison.Ordinal);
        m_RemoteCatalogNameWithSuffix = Path.GetFileNameWithoutExtension(FileNameOf(m_RemoteCatalogFilePath));
        m_LocalCatalogHashPath = RemoteToLocalPath(m_RemoteCatalogHashPath);
        m_LocalCatalogFilePath = RemoteToLocalPath(m_RemoteCatalogFilePath);
        m_CachedCatalogHashPath = ContentStore.ResolveInternalId(m_CacheCatalogLocation.InternalId);
        m_CachedCatalogFilePath = m_CachedCatalogHashPath.Replace(".hash", ".json", StringComparison.Ordinal);
        m_CachedCatalogFilePathTemp = m_CachedCatalogFilePath + ".temp";
        Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)RemoteCatalogLocation:[{0}]", m_RemoteCatalogLocation.InternalId);
        Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)m_CacheCatalogLocation:[{0}]", m_CachedCatalogFilePath);
        Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)m_PackedCatalogLocation:[{0}]", m_PackedCatalogLocation?.InternalId);
        Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)m_LocalCatalogFilePath:[{0}]", m_LocalCatalogFilePath);
        int slash = m_RemoteCatalogFilePath.LastIndexOf('/');
        m_OriginRemoteURL = slash < 0 ? string.Empty : m_RemoteCatalogFilePath[..(slash + 1)];
        Logger.LogInfoFormat("[PatchManager](LoadContentRuntimeData)m_RemoteURL:[{0}]", m_OriginRemoteURL);
        return true;
    }

    /// <summary>The client's copy of a remote catalog file: the "Catalog" folder + "/" + the file name.</summary>
    public static string RemoteToLocalPath(string remotePath) => ContentStoreDefine.k_ZnEngineCatalogPath + "/" + FileNameOf(remotePath);

    private static string FileNameOf(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string? SafeReadFile(string filePath)
    {
        try
        {
            return File.ReadAllText(filePath, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeReadFile)Read Failed:[{0}][{1}]", e.Message, filePath);
            return null;
        }
    }

    /// <summary>Replaces the file with the text; an empty path or text writes nothing.</summary>
    public static void SafeWriteFile(string? filePath, string? fileContent)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(fileContent))
        {
            return;
        }

        try
        {
            File.WriteAllText(filePath, fileContent, new UTF8Encoding(false));
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeWriteFile)Write Failed:[{0}][{1}]", e.Message, filePath);
        }
    }

    public static void SafeDeleteFile(string filePath, bool logInfo)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                return;
            }

            File.Delete(filePath);
            if (logInfo)
            {
                Logger.LogInfoFormat("[PatchManager](SafeDeleteFile)Delete Success Path:[{0}]", filePath);
            }
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeDeleteFile)Delete Failed:[{0}] [{1}]", filePath, e.Message);
        }
    }

    /// <summary>Deletes the destination, then moves; a missing source fails after the destination is gone.</summary>
    public static void SafeMoveFile(string srcFilePath, string destFilePath)
    {
        SafeDeleteFile(destFilePath, true);
        try
        {
            File.Move(srcFilePath, destFilePath);
            Logger.LogInfoFormat("[PatchManager](SafeMoveFile)Move [{0}] to [{1}]", srcFilePath, destFilePath);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeMoveFile)Move Failed:[{0}]", e.Message);
        }
    }

    public static void SafeCopyFile(string srcFilePath, string destFilePath)
    {
        try
        {
            File.Copy(srcFilePath, destFilePath, true);
            Logger.LogInfoFormat("[PatchManager](SafeCopyFile)Copy [{0}] to [{1}]", srcFilePath, destFilePath);
        }
        catch (Exception e)
        {
            Logger.LogErrorFormat("[PatchManager](SafeCopyFile)Copy Failed:[{0}]", e.Message);
        }
    }

    /// <summary>Deletes the content system's cached hash and catalog (remote mode only).</summary>
    public void DeleteCachedCatalogFile()
    {
        if (!m_EnableRemoteMode)
        {
            Logger.LogError("[PatchManager](DeleteCachedCatalogFile)Not Enable Remote Mode !!!");
            return;
        }

        Logger.LogInfoFormat("[PatchManager](DeleteCachedCatalogFile)hashFile:[{0}], jsonFile:[{1}]", m_CachedCatalogHashPath, m_CachedCatalogFilePath);
        SafeDeleteFile(m_CachedCatalogHashPath, true);
        SafeDeleteFile(m_CachedCatalogFilePath, true);
    }

    /// <summary>Deletes the client's hash and catalog copies (remote mode only).</summary>
    public void DeleteLocalCatalogFile()
    {
        if (!m_EnableRemoteMode)
        {
            Logger.LogError("[PatchManager](DeleteLocalCatalogFile)Not Enable Remote Mode !!!");
            return;
        }

        Logger.LogInfoFormat("[PatchManager](DeleteLocalCatalogFile)hashFile:[{0}], jsonFile:[{1}]", m_LocalCatalogHashPath, m_LocalCatalogFilePath);
        SafeDeleteFile(m_LocalCatalogHashPath, true);
        SafeDeleteFile(m_LocalCatalogFilePath, true);
    }
}
