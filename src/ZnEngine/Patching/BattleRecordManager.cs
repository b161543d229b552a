using System.Buffers;
using System.Diagnostics;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>
/// Fetches battle records by relative name from the battle-record server, decompresses them, keeps the five most
/// recent on disk and hands the bytes to a script callback: (status, progress, bytes) with status 0 failed, 1 done,
/// 2 in progress.
/// </summary>
/// <remarks>
/// Main thread only; the last manager of the game loop. A record name must stay inside the persistent folder:
/// "..", a rooted path, "\", ":" and control characters are refused.
/// </remarks>
public sealed class BattleRecordManager : Singleton<BattleRecordManager>, IManager
{
    public const int k_RecordMaxSize = 52428800;
    public const int k_CacheFileMax = 5;
    public const int k_UnzipBuffSize = 2048;
    public const string k_CacheListKey = "battle_record_list";

    /// <summary>One zero byte, handed with progress and failure calls.</summary>
    private static readonly byte[] m_EmptyBuf = new byte[1];

    private string m_SavePath = AppPaths.PersistentDataPath + "/";
    private HttpRequestTools m_HttpTools = new();
    private List<string> m_CacheList = new(k_CacheFileMax);
    private byte[] m_Buff = new byte[k_UnzipBuffSize];

    private BattleRecordManager()
    {
    }

    /// <summary>Record names on disk, oldest first.</summary>
    public IReadOnlyList<string> CacheList => m_CacheList;

    public HttpRequestTools HttpTools => m_HttpTools;

    public void Init()
    {
        m_SavePath = AppPaths.PersistentDataPath + "/";
        m_Buff = new byte[k_UnzipBuffSize];

        // The tool exists from construction, so a download a script starts before the game loop's first frame is kept.
        m_HttpTools.Init(Main.GameConfig?.battleRecordURL ?? string.Empty, string.Empty, 3);
        m_CacheList = new List<string>(k_CacheFileMax);
        if (Preferences.HasKey(k_CacheListKey))
        {
            string text = Preferences.GetString(k_CacheListKey);
            m_CacheList = new List<string>(text.Split('|'));
            Logger.LogInfo("[BattleRecordManager](Init) cache file list: " + text);
        }
    }

    public void Update() => m_HttpTools.Update();

    public void LateUpdate()
    {
    }

    public void FixedUpdate()
    {
    }

    public void Restart()
    {
    }

    public void Destroy() => SaveCache(true);

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => true;

    /// <summary>Stores the cache list (non-empty names joined by "|"); with <paramref name="bSaveToFile"/> the preferences are written at once.</summary>
    public void SaveCache(bool bSaveToFile = false)
    {
        if (m_CacheList.Count == 0)
        {
            return;
        }

        string text = string.Join('|', m_CacheList.Where(static n => !string.IsNullOrEmpty(n)));
        if (text.Length > 0)
        {
            Preferences.SetString(k_CacheListKey, text);
        }

        if (bSaveToFile)
        {
            Preferences.Save();
        }
    }

    /// <summary>Sets the record server's normal base (also the game setting) and its backup base.</summary>
    public void SetCdn(string? normal, string? backup)
    {
        if (Main.GameConfig is { } config)
        {
            config.battleRecordURL = normal ?? string.Empty;
        }

        m_HttpTools.NormalCdn = normal ?? string.Empty;
        m_HttpTools.BackupCdn = backup ?? string.Empty;
    }

    /// <summary>Delivers the record <paramref name="url"/> from the cache at once, or downloads, decompresses and caches it.</summary>
    public void DownloadFile(string? url, Action<int, float, byte[]>? processCb)
    {
        if (!IsSafeRecordName(url))
        {
            Logger.LogError("[BattleRecordManager](DownloadFile) invalid record name: " + url);
            processCb?.Invoke(0, 0, m_EmptyBuf);
            return;
        }

        string name = url!;
        string path = m_SavePath + name;
        if (m_CacheList.Contains(name))
        {
            if (File.Exists(path))
            {
                try
                {
                    byte[] bytes = File.ReadAllBytes(path);
                    processCb?.Invoke(1, 1, bytes);
                }
                catch (Exception e)
                {
                    m_CacheList.Remove(name);
                    processCb?.Invoke(0, 0, m_EmptyBuf);
                    Logger.LogError("[BattleRecordManager](DownloadFile) read file fail cause: " + e.Message);
                }

                return;
            }

            m_CacheList.Remove(name);
        }

        if (m_CacheList.Count >= k_CacheFileMax)
        {
            string oldest = m_CacheList[0];
            try
            {
                if (oldest.Length > 0 && IsSafeRecordName(oldest))
                {
                    File.Delete(m_SavePath + oldest);
                }

                m_CacheList.RemoveAt(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("[BattleRecordManager](DownloadFile) delete file fail cause: " + e.Message);
            }
        }

        m_HttpTools.DownloadFile(name, path, (status, progress, data) => OnDownloaded(name, path, status, progress, data, processCb));
    }

    private void OnDownloaded(string url, string path, int status, float progress, byte[]? data, Action<int, float, byte[]>? processCb)
    {
        if (status != 1)
        {
            processCb?.Invoke(status, progress, m_EmptyBuf);
            return;
        }

        try
        {
            using var stream = new MemoryStream(k_UnzipBuffSize);
            Decompress(data ?? Array.Empty<byte>(), stream, m_Buff);
            byte[] bytes = stream.ToArray();
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, bytes);
            processCb?.Invoke(1, progress, bytes);
            // A second download of a cached name (asked while the first was being handled) keeps one entry.
            if (!m_CacheList.Contains(url))
            {
                m_CacheList.Add(url);
            }

            SaveCache(false);
            Logger.LogInfo("[BattleRecordManager](DownloadFile) download done: " + url + "->" + path);
        }
        catch (Exception e)
        {
            processCb?.Invoke(0, 0, m_EmptyBuf);
            Logger.LogError("[BattleRecordManager](DownloadFile) save file fail cause: " + e.Message);
        }
    }

    /// <summary>
    /// Decompresses a zstd record into <paramref name="output"/> in steps of the scratch buffer's size; a record
    /// reaching <see cref="k_RecordMaxSize"/> or whose frame does not end fails.
    /// </summary>
    internal static void Decompress(ReadOnlySpan<byte> input, Stream output, byte[] scratch)
    {
        var watch = Stopwatch.StartNew();
        using (var context = new ZstdSharp.Decompressor())
        {
            long total = 0;
            int read = 0;
            bool frameEnded = false;
            while (true)
            {
                Array.Clear(scratch);
                OperationStatus status = context.UnwrapStream(input[read..], scratch, out int consumed, out int written);
                read += consumed;
                if (status == OperationStatus.InvalidData)
                {
                    throw new InvalidDataException("record corrupted");
                }

                if (written <= 0)
                {
                    if (status != OperationStatus.Done && !(frameEnded && read >= input.Length))
                    {
                        throw new InvalidDataException("record truncated");
                    }

                    break;
                }

                frameEnded = status == OperationStatus.Done;
                output.Write(scratch, 0, written);
                total += written;
                if (total >= k_RecordMaxSize)
                {
                    throw new InvalidDataException("record too large");
                }
            }
        }

        Logger.LogInfoFormat("[BattleRecordManager](DownloadFile)解压耗时：{0}秒", Math.Ceiling(watch.Elapsed.TotalSeconds));
    }

    /// <summary>A relative name that stays inside the save folder.</summary>
    internal static bool IsSafeRecordName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || name.Contains('\\') || name.Contains(':') || Path.IsPathRooted(name) || name.StartsWith('/'))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A fresh manager (tests).</summary>
    internal static void ResetInstance() => m_Instance = null;
}
