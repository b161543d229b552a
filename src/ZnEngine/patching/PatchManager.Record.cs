using System.Globalization;
using System.Text;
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
