using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Platform.Content;
using Platform.Core;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>The description of one background file download.</summary>
public sealed class ZnBackgroundDownloadConfig
{
    public long bytesToDownload;
    public Uri? url;
    public string relativeFilePath = string.Empty;
    public Dictionary<string, List<string>>? requestHeaders;

    /// <summary>Checks the complete partial file before it is moved into place; a reason fails the request and deletes it.</summary>
    internal Func<string, string?>? verify;

    public void AddRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value))
        {
            Logger.LogErrorFormat("[ZnBackgroundDownloadConfig](AddRequestHeader)Invalid Header Params:[{0}][{1}]", name, value);
            return;
        }

        requestHeaders ??= new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        if (!requestHeaders.TryGetValue(name, out List<string>? values))
        {
            values = new List<string>();
            requestHeaders[name] = values;
        }

        values.Add(value);
    }
}

/// <summary>
/// Downloads one file into the persistent store through a ".temp" partial file that survives interruptions,
/// resumes it with a range request, detects stalls from the download thread's ticks and reconnects after them.
/// </summary>
/// <remarks>
/// <see cref="Start"/> and <see cref="Update"/> run on the download thread; reads and the completion run on the
/// HTTP client's threads. Each attempt owns a cancellation source, and only that attempt's read loop writes the
/// partial file, so a stall's close cannot interleave with a read in flight.
/// </remarks>
public sealed class ZnHttpWebRequest : IDisposable
{
    public const int k_BufferSize = 1048576;
    public const float k_TimeoutRetryInterval = 0.5f;
    public const int k_MaxTimeoutNotReceiveDataCount = 5;
    public static readonly string s_TempFileSuffix = ".temp";
    private static readonly Queue<ZnHttpWebRequest> s_RequestPool = new();
    private static readonly object s_PoolGate = new();

    public enum DownloadStatus
    {
        Pending = -1,
        Downloading = 0,
        Success = 1,
        Failed = 2,
        Abort = 3,
    }

    // The manager's lock: one lock order for the download thread, the completion threads and the hand-back.
    private static object m_Gate => BackgroundDownloadManager.s_LockObject;
    private CancellationTokenSource? m_Attempt;
    private HttpResponseMessage? m_HttpWebResponse;
    private FileStream? m_FileStream;
    private byte[]? m_Buffer;
    private long m_TotalSize;
    private long m_CurrentSize;
    private DownloadStatus m_Status = DownloadStatus.Pending;
    private string m_FilePath = string.Empty;
    private string m_TempFilePath = string.Empty;
    private ZnBackgroundDownloadConfig? m_Config;
    private long m_LastDownloadedByteCount;
    private float m_TimeoutTimer;
    private int m_TimeoutNotReceiveDataCount;
    private bool m_IsTimeout;
    private int m_AttemptCount;

    /// <summary>Certificates of TLS servers are checked by the system unless a handler is set (tests, pinned servers).</summary>
    internal static readonly Func<CertificateHandler?> DefaultCertificateSource = static () => ContentStore.ResourceManager.CertificateHandlerInstance;

    internal static Func<CertificateHandler?> CertificateSource { get; set; } = DefaultCertificateSource;

    public string? Error { get; private set; }

    public Action<ZnHttpWebRequest>? CompleteCallback { get; set; }

    public bool IsDone => m_Status is DownloadStatus.Success or DownloadStatus.Failed or DownloadStatus.Abort;

    public DownloadStatus Status => m_Status;

    public long TotalSize => Interlocked.Read(ref m_TotalSize);

    public long CurrentSize => Interlocked.Read(ref m_CurrentSize);

    public float Progress => m_Status == DownloadStatus.Success ? 1f : TotalSize <= 0 ? 0f : (float)CurrentSize / TotalSize;

    public string FilePath => m_FilePath;

    /// <summary>The file was complete already (destination or partial file); nothing was transferred.</summary>
    public bool CompletedWithoutTransfer { get; private set; }

    internal ZnBackgroundDownloadConfig? Config => m_Config;

    /// <summary>GET requests sent since the request was created: the first start and every reconnect.</summary>
    internal int AttemptCount => Volatile.Read(ref m_AttemptCount);

    public static ZnHttpWebRequest Create(Uri url, string relativeFilePath, long bytesToDownload) =>
        Create(new ZnBackgroundDownloadConfig { url = url, relativeFilePath = relativeFilePath, bytesToDownload = bytesToDownload });

    public static ZnHttpWebRequest Create(ZnBackgroundDownloadConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ZnHttpWebRequest request;
        lock (s_PoolGate)
        {
            request = s_RequestPool.Count > 0 ? s_RequestPool.Dequeue() : new ZnHttpWebRequest();
        }

        request.m_Config = config;
        request.m_TotalSize = config.bytesToDownload;
        request.m_Status = DownloadStatus.Pending;
        string? path = ZnAssetBundleDownloaderWeb.ResolvePersistentPath(config.relativeFilePath);
        request.m_FilePath = path ?? string.Empty;
        request.m_TempFilePath = path is null ? string.Empty : path + s_TempFileSuffix;
        return request;
    }

    public static void Release(ZnHttpWebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Close();
        request.m_TotalSize = 0;
        request.m_CurrentSize = 0;
        request.m_LastDownloadedByteCount = 0;
        request.m_TimeoutTimer = 0;
        request.m_TimeoutNotReceiveDataCount = 0;
        request.m_Status = DownloadStatus.Pending;
        request.m_IsTimeout = false;
        request.m_AttemptCount = 0;
        request.m_FilePath = string.Empty;
        request.m_TempFilePath = string.Empty;
        request.m_Config = null;
        request.Error = null;
        request.CompleteCallback = null;
        request.CompletedWithoutTransfer = false;
        lock (s_PoolGate)
        {
            s_RequestPool.Enqueue(request);
        }
    }

    public void Start(byte[]? buffer)
    {
        CancellationTokenSource attempt;
        HttpRequestMessage message;
        lock (m_Gate)
        {
            if (!CheckBeforeStart())
            {
                return;
            }

            m_Buffer = buffer ?? new byte[k_BufferSize];
            m_Status = DownloadStatus.Downloading;
            if (TotalSize <= 0 && !GetTotalSize())
            {
                return;
            }

            if (!CheckExistTempFile())
            {
                return;
            }

            if (TotalSize > 0 && CurrentSize == TotalSize)
            {
                CompletedWithoutTransfer = true;
                if (FinishFile(out string? refusal))
                {
                    CompleteCallback?.Invoke(this);
                }
                else
                {
                    OnFailed(DownloadStatus.Failed, refusal!);
                }

                return;
            }

            message = new HttpRequestMessage(HttpMethod.Get, m_Config!.url);
            if (m_CurrentSize > 0)
            {
                message.Headers.Range = new RangeHeaderValue(m_CurrentSize, null);
            }

            if (m_Config.requestHeaders is { } headers)
            {
                foreach (KeyValuePair<string, List<string>> header in headers)
                {
                    message.Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
            }

            attempt = new CancellationTokenSource();
            m_Attempt = attempt;
            Interlocked.Increment(ref m_AttemptCount);
        }

        _ = RunAsync(message, attempt);
    }

    public void Update(float unscaledDeltaTime)
    {
        bool restart = false;
        lock (m_Gate)
        {
            bool stalled = false;
            if (ZnAssetBundleProvider.WebRequestTimeout > 0 && m_Status == DownloadStatus.Downloading)
            {
                m_TimeoutTimer += unscaledDeltaTime;
                if (m_TimeoutTimer >= ZnAssetBundleProvider.WebRequestTimeout)
                {
                    float timer = m_TimeoutTimer;
                    m_TimeoutTimer = 0;
                    long current = CurrentSize;
                    long bytes = current - m_LastDownloadedByteCount;
                    m_LastDownloadedByteCount = current;
                    if (bytes <= ZnAssetBundleProvider.WebRequestTimeoutBytes)
                    {
                        Logger.LogDebugFormat("[ZnHttpWebRequest](CheckTimeout)Info:[{0}][{1}][{2}][{3}][{4}][{5}][{6}]", timer, ZnAssetBundleProvider.WebRequestTimeout, bytes, unscaledDeltaTime, m_LastDownloadedByteCount, RedactedUrl, m_HttpWebResponse?.StatusCode);
                        stalled = true;
                    }
                }
            }

            if (stalled)
            {
                if (CurrentSize != 0)
                {
                    m_TimeoutNotReceiveDataCount = 0;
                }
                else if (++m_TimeoutNotReceiveDataCount > k_MaxTimeoutNotReceiveDataCount - 1)
                {
                    OnFailed(DownloadStatus.Failed, "Timeout");
                    return;
                }

                m_IsTimeout = true;
                CloseKeepBuffer();
            }
            else if (m_IsTimeout)
            {
                m_TimeoutTimer += unscaledDeltaTime;
                if (m_TimeoutTimer >= k_TimeoutRetryInterval)
                {
                    m_Status = DownloadStatus.Pending;
                    m_IsTimeout = false;
                    m_TimeoutTimer = 0;
                    restart = true;
                }
            }
        }

        if (restart)
        {
            Start(m_Buffer);
        }
    }

    public void Abort()
    {
        lock (m_Gate)
        {
            Close();
            Error = "Abort";
            m_Status = DownloadStatus.Abort;
        }

        CompleteCallback?.Invoke(this);
    }

    public void Close()
    {
        lock (m_Gate)
        {
            CloseKeepBuffer();
            m_Buffer = null;
        }
    }

    public void DebugPrint() =>
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, "ZnHttpWebRequest DebugPrint:[{0}][{1}][{2}][{3}][{4}][{5}]", m_Status, m_Attempt is not null, CurrentSize, m_Config?.relativeFilePath, Progress, m_HttpWebResponse?.StatusCode));

    public void Dispose() => Close();

    private string RedactedUrl => UrlRedaction.Redact(m_Config?.url?.ToString() ?? string.Empty);

    private bool CheckBeforeStart()
    {
        if (m_Config is null || m_Config.url is null)
        {
            OnFailed(DownloadStatus.Failed, "[ZnHttpWebRequest](CheckBeforeStart)Config Null");
            return false;
        }

        if (m_FilePath.Length == 0)
        {
            OnFailed(DownloadStatus.Failed, "[ZnHttpWebRequest](CheckBeforeStart)Invalid Path:[" + m_Config.relativeFilePath + "]");
            return false;
        }

        if (m_Attempt is not null)
        {
            OnFailed(DownloadStatus.Failed, "[ZnHttpWebRequest](CheckBeforeStart)Request still open:[" + RedactedUrl + "]");
            return false;
        }

        switch (m_Status)
        {
            case DownloadStatus.Pending:
                if (File.Exists(m_FilePath))
                {
                    string text = "[ZnHttpWebRequest](CheckBeforeStart)StartRequest FileExist:[" + m_FilePath + "]";
                    CompletedWithoutTransfer = true;
                    Logger.LogInfo(text);
                    Error = text;
                    m_Status = DownloadStatus.Success;
                    CompleteCallback?.Invoke(this);
                    return false;
                }

                return true;
            case DownloadStatus.Success:
                Logger.LogWarningFormat("[ZnHttpWebRequest](CheckBeforeStart)Already download success:[{0}][{1}][{2}]", m_FilePath, RedactedUrl, File.Exists(m_FilePath));
                Close();
                CompleteCallback?.Invoke(this);
                return false;
            default:
                Close();
                OnFailed(DownloadStatus.Failed, "[ZnHttpWebRequest](CheckBeforeStart)Invalid Status:[" + m_Status + "]");
                return false;
        }
    }

    private bool GetTotalSize()
    {
        try
        {
            using var head = new HttpRequestMessage(HttpMethod.Head, m_Config!.url);
            head.Headers.ConnectionClose = true;
            using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
            using HttpResponseMessage response = Client().Send(head, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                OnFailed(DownloadStatus.Failed, string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](GetTotalSize)Failed StatusCode:[{0}][{1}]", RedactedUrl, (int)response.StatusCode));
                return false;
            }

            // Without a length the body is read to its end and the catalog check decides.
            Interlocked.Exchange(ref m_TotalSize, response.Content.Headers.ContentLength ?? 0);
            return true;
        }
        catch (HttpRequestException e)
        {
            OnFailed(DownloadStatus.Failed, string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](GetTotalSize)Failed:[{0}][{1}][{2}]", RedactedUrl, e.HttpRequestError, e.Message));
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            OnFailed(DownloadStatus.Failed, string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](GetTotalSize)Failed:[{0}][{1}]", RedactedUrl, e.Message));
            return false;
        }
    }

    private bool CheckExistTempFile()
    {
        try
        {
            if (!File.Exists(m_TempFilePath))
            {
                Interlocked.Exchange(ref m_CurrentSize, 0);
                return true;
            }

            m_FileStream = new FileStream(m_TempFilePath, FileMode.Open, FileAccess.Write, FileShare.Read);
            Interlocked.Exchange(ref m_CurrentSize, m_FileStream.Length);
            if (TotalSize > 0 && CurrentSize > TotalSize)
            {
                Logger.LogWarningFormat("[ZnHttpWebRequest](CheckExistTempFile)Invalid ContentLength:[{0}][{1}][{2}]", RedactedUrl, CurrentSize, TotalSize);
                m_FileStream.Dispose();
                m_FileStream = null;
                File.Delete(m_TempFilePath);
                Interlocked.Exchange(ref m_CurrentSize, 0);
            }
            else
            {
                m_FileStream.Seek(0, SeekOrigin.End);
                Logger.LogDebugFormat("[ZnHttpWebRequest](Start)Continue Download:[{0}][{1}][{2}]", RedactedUrl, m_FilePath, CurrentSize);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnFailed(DownloadStatus.Failed, string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](CheckExistTempFile)Error:[{0}][{1}]", RedactedUrl, e.Message));
            return false;
        }
    }

    private async Task RunAsync(HttpRequestMessage message, CancellationTokenSource attempt)
    {
        using (message)
        {
            HttpResponseMessage response;
            try
            {
                response = await Client().SendAsync(message, HttpCompletionOption.ResponseHeadersRead, attempt.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                lock (m_Gate)
                {
                    if (IsCurrent(attempt))
                    {
                        string text = e is HttpRequestException h
                            ? string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](Start)WebException:[{0}][{1}][{2}]", RedactedUrl, h.HttpRequestError, e.Message)
                            : string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](Start)GetResponse Failed:[{0}][{1}]", RedactedUrl, e.Message);
                        OnFailedAndComplete(text);
                    }
                }

                return;
            }

            await ReadAsync(response, attempt).ConfigureAwait(false);
        }
    }

    private async Task ReadAsync(HttpResponseMessage response, CancellationTokenSource attempt)
    {
        using (response)
        {
            string? failure = null;
            bool succeeded = false;
            try
            {
                lock (m_Gate)
                {
                    if (!IsCurrent(attempt))
                    {
                        return;
                    }

                    m_HttpWebResponse = response;
                    failure = AcceptResponse(response);
                }

                if (failure is null)
                {
                    using Stream body = await response.Content.ReadAsStreamAsync(attempt.Token).ConfigureAwait(false);
                    byte[] buffer = m_Buffer!;
                    while (TotalSize <= 0 || CurrentSize < TotalSize)
                    {
                        int n = await body.ReadAsync(buffer.AsMemory(), attempt.Token).ConfigureAwait(false);
                        if (n <= 0)
                        {
                            if (TotalSize <= 0)
                            {
                                Interlocked.Exchange(ref m_TotalSize, CurrentSize);
                                break;
                            }

                            failure = "[ZnHttpWebRequest](ReadStream)ReadAsync Failed, [" + (int)response.StatusCode + "]";
                            break;
                        }

                        lock (m_Gate)
                        {
                            if (!IsCurrent(attempt))
                            {
                                return;
                            }

                            if (m_FileStream is null)
                            {
                                string? dir = Path.GetDirectoryName(m_TempFilePath);
                                if (string.IsNullOrEmpty(dir))
                                {
                                    failure = "[ZnHttpWebRequest](ReadStream)Create Directory Failed";
                                    break;
                                }

                                Directory.CreateDirectory(dir);
                                m_FileStream = new FileStream(m_TempFilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
                            }

                            m_FileStream.Write(buffer, 0, n);
                            Interlocked.Add(ref m_CurrentSize, n);
                        }
                    }
                }

                if (failure is null)
                {
                    lock (m_Gate)
                    {
                        if (!IsCurrent(attempt) || CurrentSize != TotalSize)
                        {
                            return;
                        }

                        if (!FinishFile(out string? refusal))
                        {
                            OnFailed(DownloadStatus.Failed, refusal!);
                            return;
                        }

                        succeeded = true;
                    }
                }
            }
            catch (HttpRequestException e)
            {
                failure = string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](ReadStream)WebException:[{0}][{1}][{2}][{3}]", RedactedUrl, e.HttpRequestError, e.Message, m_Status);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or UnauthorizedAccessException or ObjectDisposedException)
            {
                failure = string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](ReadStream)Read Failed:[{0}][{1}]", RedactedUrl, e.Message);
            }

            if (succeeded)
            {
                CompleteCallback?.Invoke(this);
                return;
            }

            if (failure is not null)
            {
                lock (m_Gate)
                {
                    if (!IsCurrent(attempt))
                    {
                        return;
                    }

                    OnFailedAndComplete(failure);
                }
            }
        }
    }

    /// <summary>Closes, checks and moves the complete partial file into place; false with the reason otherwise.</summary>
    private bool FinishFile(out string? refusal)
    {
        CloseKeepBuffer();
        m_Buffer = null;
        refusal = m_Config?.verify?.Invoke(m_TempFilePath);
        if (refusal is not null)
        {
            TryDeleteTemp();
            Interlocked.Exchange(ref m_CurrentSize, 0);
            return false;
        }

        File.Move(m_TempFilePath, m_FilePath, overwrite: true);
        m_Status = DownloadStatus.Success;
        return true;
    }

    /// <summary>Null when the body may be written: a 206 must start at the partial length, a 200 rewrites from zero.</summary>
    private string? AcceptResponse(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        if (code == 206)
        {
            long? start = response.Content.Headers.ContentRange?.From;
            if (start == CurrentSize)
            {
                return null;
            }

            m_FileStream?.Dispose();
            m_FileStream = null;
            TryDeleteTemp();
            Interlocked.Exchange(ref m_CurrentSize, 0);
            return string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](ReadStream)Content-Range mismatch:[{0}][{1}]", RedactedUrl, start);
        }

        if (code == 200)
        {
            if (CurrentSize > 0 && m_FileStream is not null)
            {
                // The server sends the whole file: start the partial file again.
                m_FileStream.SetLength(0);
                Interlocked.Exchange(ref m_CurrentSize, 0);
            }

            if (response.Content.Headers.ContentLength is { } length && length > 0)
            {
                Interlocked.Exchange(ref m_TotalSize, length);
            }

            return null;
        }

        return string.Format(CultureInfo.InvariantCulture, "[ZnHttpWebRequest](ReadStream)WebException:[{0}][{1}][{2}][{3}]", RedactedUrl, "ProtocolError", code, m_Status);
    }

    private bool IsCurrent(CancellationTokenSource attempt) => ReferenceEquals(m_Attempt, attempt) && !attempt.IsCancellationRequested;

    private void OnFailedAndComplete(string message) => OnFailed(DownloadStatus.Failed, message);

    private void OnFailed(DownloadStatus status, string message)
    {
        CloseKeepBuffer();
        m_Buffer = null;
        if (!string.IsNullOrEmpty(message))
        {
            Logger.LogError(message);
            Error = message;
        }

        m_Status = status;
        CompleteCallback?.Invoke(this);
    }

    private void CloseKeepBuffer()
    {
        if (m_Attempt is { } attempt)
        {
            m_Attempt = null;
            attempt.Cancel();
            attempt.Dispose();
        }

        m_HttpWebResponse = null;
        if (m_FileStream is { } file)
        {
            m_FileStream = null;
            try
            {
                file.Dispose();
            }
            catch (IOException e)
            {
                Logger.LogErrorFormat("[ZnHttpWebRequest](Close)Close File Failed:[{0}][{1}]", m_TempFilePath, e.Message);
            }
        }
    }

    private void TryDeleteTemp()
    {
        try
        {
            File.Delete(m_TempFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[ZnHttpWebRequest](ReadStream)Delete File Failed:[{0}][{1}]", m_TempFilePath, e.Message);
        }
    }

    private static HttpClient Client() => BackgroundHttpClients.For(CertificateSource());
}

/// <summary>One system HTTP client per certificate policy, shared by every background request.</summary>
internal static class BackgroundHttpClients
{
    private static readonly HttpClient s_Default = Platform.Web.WebRequest.CreateHttpClient(null);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CertificateHandler, HttpClient> s_Pinned = new();

    public static HttpClient For(CertificateHandler? handler) => handler is null ? s_Default : s_Pinned.GetValue(handler, static h => Platform.Web.WebRequest.CreateHttpClient(h));
}
