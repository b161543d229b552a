using System.Globalization;
using System.Text;
using Platform.Content;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The downloaded-bundle record: one line "key#size" (with "#internalId" while the provider has a persistent path
/// transform) per finished bundle, appended and flushed the moment it finishes, so an interrupted patch resumes
/// without fetching recorded bundles again.
/// </summary>
public sealed partial class PatchManager
{
    private static readonly UTF8Encoding s_RecordEncoding = new(false);

    /// <summary>Records one finished (and verified) bundle; a key is written once per run of the process.</summary>
    public void OnDownloadBundleSuccess(string primaryKey, string? internalId, long bundleSize)
    {
        ArgumentNullException.ThrowIfNull(primaryKey);
        var info = new DownloadedBundleInfo
        {
            bundleSize = bundleSize,
            internalId = ZnAssetBundleProvider.PersistentPathTransformFunc is null ? null : internalId,
        };
        if (!m_DownloadedBundles.TryAdd(primaryKey, info))
        {
            return;
        }

        try
        {
            m_DownloadedBundlesWriter ??= new StreamWriter(new FileStream(ContentStoreDefine.k_downloadedBundlesRecordFile, FileMode.Append, FileAccess.Write, FileShare.Read), s_RecordEncoding);
            m_DownloadedBundlesWriter.Write(FormatRecordLine(primaryKey, info));
            m_DownloadedBundlesWriter.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[PatchManager](OnDownloadBundleSuccess)Write DownloadedBundle Failed:[{0}]", e.Message);
        }
    }

    /// <summary>Reads the record into the map; a damaged tail is cut off by rewriting what was readable.</summary>
    internal void LoadDownloadedBundles()
    {
        string path = ContentStoreDefine.k_downloadedBundlesRecordFile;
        if (!File.Exists(path))
        {
            return;
        }

        CloseDownloadedBundlesWriter();
        m_DownloadedBundles.Clear();
        try
        {
            // The reader drops a leading byte-order mark.
            using var reader = new StreamReader(path, Encoding.UTF8, true);
            while (reader.ReadLine() is { } line)
            {
                string[] parts = line.Split(k_SplitSeq);
                if (parts.Length < 2)
                {
                    throw new FormatException("record line without " + k_SplitSeq + ": [" + line + "]");
                }

                long size = long.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                m_DownloadedBundles.TryAdd(parts[0], new DownloadedBundleInfo { bundleSize = size, internalId = parts.Length > 2 ? parts[2] : null });
            }

            Logger.LogInfoFormat("[PatchManager](LoadDownloadedList)Count:[{0}]", m_DownloadedBundles.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            SaveAllDownloadedBundles();
            Logger.LogErrorFormat("[PatchManager](LoadDownloadedList)Failed, Exception:[{0}]", e.Message);
        }
    }

    /// <summary>
    /// Drops the record entries whose bundle is not on the device in full, so the comparison with the catalog
    /// downloads them again. Entries the catalog does not name are left to the unused-bundle clearing.
    /// </summary>
    private void DropRecordedBundlesMissingOnDisk(Dictionary<string, IResourceLocation> catalog)
    {
        List<string>? dropped = null;
        foreach (string key in m_DownloadedBundles.Keys)
        {
            if (catalog.TryGetValue(key, out IResourceLocation? location) && location.Data is ZnAssetBundleRequestOptions options && !IsOnDevice(location, options, out long length))
            {
                (dropped ??= new List<string>()).Add(key);
                LogMissing(key, length, options);
            }
        }

        if (dropped is null)
        {
            return;
        }

        foreach (string key in dropped)
        {
            m_DownloadedBundles.Remove(key);
        }

        SaveAllDownloadedBundles();
    }

    /// <summary>
    /// A remote bundle counted as on the device (nothing to download, no download running) whose file is gone or
    /// short becomes one to download again, after its record entry is dropped: every download status asks this first,
    /// so a damaged store shows what it lacks and heals.
    /// </summary>
    internal static void RecheckOnDevice(IResourceLocation location)
    {
        if (location.Data is not ZnAssetBundleRequestOptions options || options.ShouldDownload || options.IsStartDownload
            || options.IsInFirstPack || options.ResourcePosition > 0 || IsOnDevice(location, options, out long length))
        {
            return;
        }

        LogMissing(location.PrimaryKey, length, options);
        options.ShouldDownload = true;
        Instance?.ForgetRecordedBundle(location.PrimaryKey);
    }

    /// <summary>The bundle's file in the persistent store exists with the catalog's size; <paramref name="length"/> is its size, -1 when missing.</summary>
    private static bool IsOnDevice(IResourceLocation location, ZnAssetBundleRequestOptions options, out long length)
    {
        string? path = ZnAssetBundleProvider.GetPersistentRestorePath(location.InternalId, Path.GetFileName(location.InternalId));
        var file = path is null ? null : new FileInfo(path);
        length = file is { Exists: true } ? file.Length : -1;
        return length == options.BundleSize;
    }

    private static void LogMissing(string key, long length, ZnAssetBundleRequestOptions options) =>
        Logger.LogWarningFormat("[PatchManager](CheckDownloadedBundle)missing or short on the device, downloaded again:[{0}][{1}][{2}]", key, length, options.BundleSize);

    /// <summary>Removes one key from the record, in the map while a patch runs, else in the file.</summary>
    private void ForgetRecordedBundle(string key)
    {
        if (m_DownloadedBundles.Remove(key))
        {
            SaveAllDownloadedBundles();
            return;
        }

        string path = ContentStoreDefine.k_downloadedBundlesRecordFile;
        if (m_DownloadedBundles.Count > 0 || !File.Exists(path))
        {
            return;
        }

        // After a run the map is gone and the file alone remembers: read, drop the key, write back, forget again.
        LoadDownloadedBundles();
        if (m_DownloadedBundles.Remove(key))
        {
            SaveAllDownloadedBundles();
        }

        m_DownloadedBundles.Clear();
    }

    /// <summary>Rewrites the record from the map (only when the file exists).</summary>
    public void SaveAllDownloadedBundles()
    {
        CloseDownloadedBundlesWriter();
        string path = ContentStoreDefine.k_downloadedBundlesRecordFile;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var text = new StringBuilder();
            foreach (KeyValuePair<string, DownloadedBundleInfo> entry in m_DownloadedBundles)
            {
                text.Append(FormatRecordLine(entry.Key, entry.Value));
            }

            File.WriteAllText(path, text.ToString(), s_RecordEncoding);
            Logger.LogInfoFormat("[PatchManager](SaveAllDownloadedBundles)Write Success:[{0}]", m_DownloadedBundles.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[PatchManager](SaveAllDownloadedBundles)Write Failed:[{0}]", e.Message);
        }
    }

    public void CloseDownloadedBundlesWriter()
    {
        if (m_DownloadedBundlesWriter is not { } writer)
        {
            return;
        }

        m_DownloadedBundlesWriter = null;
        try
        {
            writer.Dispose();
        }
        catch (IOException e)
        {
            Logger.LogErrorFormat("[PatchManager](CloseDownloadedBundlesWriter)Failed:[{0}]", e.Message);
        }
    }

    private static string FormatRecordLine(string key, DownloadedBundleInfo info)
    {
        string line = key + k_SplitSeq + info.bundleSize.ToString(CultureInfo.InvariantCulture);
        if (ZnAssetBundleProvider.PersistentPathTransformFunc is not null && info.internalId is not null)
        {
            line += k_SplitSeq + info.internalId;
        }

        return line + "\n";
    }
}
