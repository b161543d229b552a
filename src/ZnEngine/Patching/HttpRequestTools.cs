using Platform.Web;

namespace ZnEngine.Core;

/// <summary>
/// Fetches files by relative name from a normal base URL and, after repeated failures, from a backup base URL;
/// polled once per frame.
/// </summary>
/// <remarks>Main thread only. Requests take the bases current at each attempt.</remarks>
public sealed class HttpRequestTools
{
    /// <summary>One file in progress.</summary>
    public sealed class TagRequest
    {
        public int m_FailCount;
        public string m_Url = string.Empty;
        public string m_SavePath = string.Empty;
        public WebRequest? m_Http;
        public Action<int, float, byte[]?>? m_ProgressCb;
    }

    private int m_FailTimes = 3;
    private string m_NormalCdn = string.Empty;
    private string m_BackupCdn = string.Empty;
    private readonly Dictionary<string, TagRequest> m_AllWorkMap = new(StringComparer.Ordinal);
    private readonly List<string> m_RemoveList = new();

    // Requests started from a callback while the table is walked join it after the walk.
    private readonly List<TagRequest> m_PendingList = new();
    private bool m_IsWalking;

    public string NormalCdn { get => m_NormalCdn; set => m_NormalCdn = value ?? string.Empty; }

    public string BackupCdn { get => m_BackupCdn; set => m_BackupCdn = value ?? string.Empty; }

    /// <summary>Attempts per base URL.</summary>
    public int FailTimes => m_FailTimes;

    /// <summary>Requests in progress.</summary>
    public int Count => m_AllWorkMap.Count + m_PendingList.Count;

    public void Init(string? normalCdn, string? backupCdn = "", int failTimes = 3)
    {
        m_FailTimes = Math.Max(1, failTimes);
        NormalCdn = normalCdn ?? string.Empty;
        BackupCdn = backupCdn ?? string.Empty;
    }

    /// <summary>Starts fetching <paramref name="url"/>; a name already in progress is ignored (its callback never comes).</summary>
    public void DownloadFile(string url, string savePath, Action<int, float, byte[]?>? processCb)
    {
        ArgumentNullException.ThrowIfNull(url);
        if ((m_AllWorkMap.ContainsKey(url) && !m_RemoveList.Contains(url)) || m_PendingList.Exists(r => r.m_Url == url))
        {
            return;
        }

        var request = new TagRequest { m_FailCount = -m_FailTimes, m_Url = url, m_SavePath = savePath, m_ProgressCb = processCb };
        if (m_IsWalking)
        {
            m_PendingList.Add(request);
        }
        else
        {
            m_AllWorkMap.Add(url, request);
        }

        DoDownLoad(request);
    }

    /// <summary>Starts the next attempt: the normal base first, then the backup base when one is set; false when given up.</summary>
    public bool DoDownLoad(TagRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string baseUrl;
        if (request.m_FailCount < 0)
        {
            request.m_Http?.Dispose();
            baseUrl = m_NormalCdn;
        }
        else if (request.m_FailCount > m_FailTimes - 1 || m_BackupCdn.Length == 0)
        {
            request.m_FailCount++;
            return false;
        }
        else
        {
            request.m_Http?.Dispose();
            baseUrl = m_BackupCdn;
        }

        request.m_Http = WebRequest.Get(baseUrl + EscapePath(request.m_Url));
        request.m_Http.SendWebRequest();
        request.m_FailCount++;
        return true;
    }

    /// <summary>Polls every request: failures retry or give up, finished ones deliver their bytes, the rest report progress.</summary>
    public void Update()
    {
        if (m_AllWorkMap.Count == 0)
        {
            return;
        }

        m_IsWalking = true;
        try
        {
            foreach (KeyValuePair<string, TagRequest> entry in m_AllWorkMap)
            {
                TagRequest request = entry.Value;
                WebRequest? http = request.m_Http;
                if (http is null)
                {
                    continue;
                }

                if (http.IsDone && http.Result is RequestResult.ConnectionError or RequestResult.ProtocolError or RequestResult.DataProcessingError)
                {
                    Logger.LogError("[HttpRequestMgr](Update) download fail cause: " + http.Error);
                    Logger.LogError("[BattleRecordManager](Update) download fail path: " + UrlRedaction.Redact(http.Url));
                    if (DoDownLoad(request))
                    {
                        continue;
                    }

                    http.Dispose();
                    request.m_Http = null;
                    m_RemoveList.Add(entry.Key);
                    request.m_ProgressCb?.Invoke(0, 0, null);
                }
                else if (http.IsDone)
                {
                    byte[]? data = http.DownloadHandler?.Data;
                    m_RemoveList.Add(entry.Key);
                    try
                    {
                        request.m_ProgressCb?.Invoke(1, 1, data);
                    }
                    finally
                    {
                        http.Dispose();
                        request.m_Http = null;
                    }
                }
                else
                {
                    request.m_ProgressCb?.Invoke(2, http.DownloadProgress, null);
                }
            }
        }
        finally
        {
            m_IsWalking = false;
            foreach (string name in m_RemoveList)
            {
                m_AllWorkMap.Remove(name);
            }

            m_RemoveList.Clear();
            foreach (TagRequest request in m_PendingList)
            {
                m_AllWorkMap.TryAdd(request.m_Url, request);
            }

            m_PendingList.Clear();
        }
    }

    /// <summary>Each path segment URL-escaped, the separators kept.</summary>
    public static string EscapePath(string name)
    {
        string[] parts = name.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = Uri.EscapeDataString(parts[i]);
        }

        return string.Join('/', parts);
    }
}
