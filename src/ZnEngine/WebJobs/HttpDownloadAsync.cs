using System.Net;
using System.Net.Http.Headers;
using Platform.Web;

namespace Network.Http;

/// <summary>
/// Downloads one URL into one file on a worker thread of its own, resuming from "target.temp", with a cap in bytes
/// per second, progress at most once per second, an optional MD5 check and one completion callback on the main
/// thread.
/// </summary>
/// <remarks>
/// The length comes from a HEAD (a GET read only to its headers when the server refuses HEAD). A resumed transfer
/// is appended only when the server's 206 starts at the temp file's length; a 200 rewrites the temp file from the
/// start; a temp file longer than the remote file is deleted and the download starts over. Every wait polls its
/// deadline and the cancel token at least every 50 ms, so <see cref="Dispose"/>, which joins the worker, is prompt.
/// </remarks>
public sealed class HttpDownloadAsync : ThreadHttpBase
{
    /// <summary>Marks a temp file that already holds the whole file.</summary>
    public const string DOWNLOAD_FINISH = "finish!";

    private const int k_PollMilliseconds = 50;

    private string m_SavePath = string.Empty;
    private string m_Md5 = string.Empty;
    private string m_LocalFilePath = string.Empty;
    private string m_TempFilePath = string.Empty;
    private bool m_ResumeFlag;
    private long m_TempFileSize;
    private volatile bool m_Run;
    private long m_RemoteFileSize;
    private byte[]? m_Buff;
    private string? m_InitError;
    private readonly object m_RaiseGate = new();
    private bool m_Stopping;
    private int m_WorkerThreadId;

    public HttpDownloadAsync()
    {
        AutoDispose = true;
        m_Timeout = 60;
    }

    public Action<string, string>? CompletedCallback { get; set; }

    public bool IsRun => m_Run;

    public bool HasError => !string.IsNullOrEmpty(m_Error);

    /// <summary>The target path ("/" separators).</summary>
    public string LocalFilePath => m_LocalFilePath;

    public string TempFilePath => m_TempFilePath;

    /// <summary>
    /// Sets URL, target and expected MD5; a parameter error (URL_ERROR, SAVE_PATH_ERROR, LOCAL_FILE_PATH_ERROR, tested in
    /// that order) is kept and delivered through the completion callback at <see cref="Start"/>.
    /// </summary>
    public void Init(string url, string localFilePath, string md5)
    {
        m_Url = url;
        m_Md5 = md5 ?? string.Empty;
        m_LocalFilePath = Util.StandardPath(localFilePath ?? string.Empty);
        int slash = m_LocalFilePath.LastIndexOf('/');
        m_SavePath = slash > 0 ? m_LocalFilePath[..slash] : string.Empty;
        m_TempFilePath = m_LocalFilePath + ".temp";
        m_CancelToken = new CancellationTokenSource();
        m_Buff ??= new byte[Math.Max(1, HttpManager.HttpConfigure.HttpBuffSize)];
        m_Run = true;
        lock (m_RaiseGate)
        {
            m_Stopping = false;
        }

        m_InitError = string.IsNullOrEmpty(url) ? StringConst.URL_ERROR
            : string.IsNullOrEmpty(m_SavePath) ? StringConst.SAVE_PATH_ERROR
            : string.IsNullOrEmpty(m_LocalFilePath) ? StringConst.LOCAL_FILE_PATH_ERROR
            : null;
        if (m_InitError is null)
        {
            try
            {
                Directory.CreateDirectory(m_SavePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                m_InitError = e.Message;
            }
        }
    }

    /// <summary>Makes the job fail with <paramref name="error"/> at <see cref="Start"/> without touching any file.</summary>
    internal void Reject(string error) => m_InitError = error;

    /// <summary>Starts the worker; a job whose <see cref="Init"/> failed completes at once with that error.</summary>
    public override void Start()
    {
        if (m_InitError is not null)
        {
            string error = m_InitError;
            m_InitError = null;
            OnCompleted(error, string.Empty, checkMd5: false);
            return;
        }

        if (m_Work is not null || !m_Run)
        {
            return;
        }

        m_Work = new Thread(ThreadWork) { IsBackground = true, Name = "HttpDownload" };
        m_WorkerThreadId = m_Work.ManagedThreadId;
        m_Work.Start();
    }

    public override void Stop(bool notice)
    {
        if (RecycleFlag)
        {
            return;
        }

        if (notice)
        {
            StopWorker();
            OnCompleted(StringConst.MANUAL_STOP, string.Empty, checkMd5: false);
        }
        else
        {
            ProgressCallback = null;
            CompletedCallback = null;
        }

        Dispose();
    }

    protected override void DisposeJob()
    {
        StopWorker();
        m_Run = false;
        m_SavePath = string.Empty;
        m_Md5 = string.Empty;
        m_LocalFilePath = string.Empty;
        m_TempFilePath = string.Empty;
        m_Error = null;
        m_InitError = null;
        m_TempFileSize = 0;
        m_RemoteFileSize = 0;
        m_ResumeFlag = false;
        CompletedCallback = null;
        base.DisposeJob();
        HttpManager.Recycle(this);
    }

    /// <summary>Stops the worker and waits for it; nothing it raises afterwards reaches anybody.</summary>
    private void StopWorker()
    {
        lock (m_RaiseGate)
        {
            m_Stopping = true;
        }

        Thread? work = m_Work;
        m_Work = null;
        if (work is null)
        {
            return;
        }

        Cancel();
        if (work != Thread.CurrentThread)
        {
            work.Join();
        }
    }

    public override void ThreadWork()
    {
        Thread.Sleep(1);
        string error;
        try
        {
            error = Transfer();
        }
        catch (Exception e)
        {
            error = e.Message;
        }

        OnCompleted(error, string.Empty, checkMd5: true);
    }

    private string Transfer()
    {
        HttpClient client = HttpManager.Client ?? throw new InvalidOperationException("no HTTP manager");
        var uri = new Uri(m_Url!, UriKind.Absolute);
        string error = RequestHeaders(client, uri);
        if (error.Length > 0)
        {
            return error;
        }

        using HttpRequestMessage? message = GetRequestMessage(uri);
        if (message is null)
        {
            return string.Empty;
        }

        Task<HttpResponseMessage> send = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_CancelToken!.Token);
        error = TimeoutOrError(send, m_Timeout);
        if (error.Length > 0)
        {
            ObserveLater(send);
            return "SendAsync " + error;
        }

        using HttpResponseMessage response = send.Result;
        if (!response.IsSuccessStatusCode)
        {
            return ReasonOf(response);
        }

        if (m_ResumeFlag)
        {
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (response.Content.Headers.ContentRange?.From != m_TempFileSize)
                {
                    return "Content-Range mismatch";
                }
            }
            else
            {
                // The server sent the whole file: the temp file is rewritten from its first byte.
                m_TempFileSize = 0;
            }
        }

        Task<Stream> open = response.Content.ReadAsStreamAsync(m_CancelToken.Token);
        error = TimeoutOrError(open, m_Timeout);
        if (error.Length > 0)
        {
            ObserveLater(open);
            return "ReadAsStreamAsync " + error;
        }

        if (m_CancelToken.IsCancellationRequested)
        {
            return "cancel";
        }

        error = string.Empty;
        using (Stream body = open.Result)
        using (FileStream file = CreateFileStream())
        {
            while (true)
            {
                if (m_CancelToken.IsCancellationRequested)
                {
                    error = "cancel";
                    break;
                }

                Task<int> read = body.ReadAsync(m_Buff!, 0, m_Buff!.Length, m_CancelToken.Token);
                error = TimeoutOrError(read, m_Timeout);
                if (error.Length > 0)
                {
                    ObserveLater(read);
                    break;
                }

                int n = read.Result;
                if (n == 0)
                {
                    break;
                }

                OnReceive(file, m_Buff, n);
                if (OnUpdateSpeed(n))
                {
                    OnUpdateProgress(m_TotalHandleSize, m_RemoteFileSize - m_TempFileSize);
                    file.Flush();
                }

                long rest = 1000 - m_PassTime;
                if (m_HandleSize > m_LimitByte && rest >= 1)
                {
                    // One millisecond past the second, so that the next read opens a new window instead of landing
                    // on its last millisecond, where it would neither close the window nor be throttled.
                    m_CancelToken.Token.WaitHandle.WaitOne((int)Math.Min(rest + 1, 1001));
                }
            }

            file.Flush();
        }

        if (m_ResumeFlag && error.Length == 0)
        {
            MoveTempToTarget();
        }

        return error;
    }

    /// <summary>The remote length from a HEAD (or a GET read only to its headers where HEAD is refused).</summary>
    private string RequestHeaders(HttpClient client, Uri uri)
    {
        string error = SendForHeaders(client, uri, HttpMethod.Head, out HttpResponseMessage? response);
        if (error.Length == 0 && response!.StatusCode is HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented)
        {
            response.Dispose();
            error = SendForHeaders(client, uri, HttpMethod.Get, out response);
        }

        if (error.Length > 0)
        {
            return "Request headers fail! " + error;
        }

        using (response)
        {
            if (!response!.IsSuccessStatusCode)
            {
                return ReasonOf(response);
            }

            m_RemoteFileSize = response.Content.Headers.ContentLength ?? 0;
        }

        if (m_RemoteFileSize < 1)
        {
            Log.WarnFormat("[{0}] contentLength == 0", "[" + UrlRedaction.Redact(m_Url) + "]");
        }

        return string.Empty;
    }

    private string SendForHeaders(HttpClient client, Uri uri, HttpMethod method, out HttpResponseMessage? response)
    {
        response = null;
        var message = new HttpRequestMessage(method, uri);
        AddAuthorization(message);
        Task<HttpResponseMessage> send = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, m_CancelToken!.Token);
        string error = TimeoutOrError(send, m_Timeout);
        if (error.Length > 0)
        {
            ObserveLater(send);
            message.Dispose();
            return error;
        }

        response = send.Result;
        message.Dispose();
        return string.Empty;
    }

    /// <summary>The data request; null when the temp file already holds the whole file.</summary>
    private HttpRequestMessage? GetRequestMessage(Uri uri)
    {
        if (m_RemoteFileSize <= 0)
        {
            m_ResumeFlag = false;
            m_TempFileSize = 0;
        }
        else
        {
            m_ResumeFlag = true;
            m_TempFileSize = File.Exists(m_TempFilePath) ? new FileInfo(m_TempFilePath).Length : 0;
            if (m_TempFileSize == m_RemoteFileSize)
            {
                MoveTempToTarget();
                return null;
            }

            if (m_TempFileSize > m_RemoteFileSize)
            {
                // The remote file shrank (or the temp file belongs to another file): start over.
                File.Delete(m_TempFilePath);
                m_TempFileSize = 0;
            }
        }

        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        AddAuthorization(message);
        if (m_ResumeFlag)
        {
            message.Headers.Range = new RangeHeaderValue(m_TempFileSize, m_RemoteFileSize);
        }

        return message;
    }

    private void AddAuthorization(HttpRequestMessage message)
    {
        if (!HasAuthenticate)
        {
            return;
        }

        if (message.RequestUri is { Scheme: "http" } plain)
        {
            Log.Warn("[HttpDownloadAsync](Authorization)Basic credentials sent over plain http to " + plain.Host);
        }

        message.Headers.Authorization = new AuthenticationHeaderValue("Basic", Util.AuthenticateBase(m_UserName!, m_Password!));
    }

    private FileStream CreateFileStream()
    {
        if (m_ResumeFlag)
        {
            var temp = new FileStream(m_TempFilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            temp.SetLength(m_TempFileSize);
            temp.Position = m_TempFileSize;
            return temp;
        }

        if (File.Exists(m_LocalFilePath))
        {
            File.Delete(m_LocalFilePath);
        }

        return new FileStream(m_LocalFilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    private static void OnReceive(FileStream file, byte[] data, int count) => file.Write(data, 0, count);

    private void MoveTempToTarget()
    {
        if (File.Exists(m_LocalFilePath))
        {
            File.Delete(m_LocalFilePath);
        }

        File.Move(m_TempFilePath, m_LocalFilePath);
    }

    /// <summary>"" once <paramref name="operation"/> succeeded; else "timeout", its failure's message, or "cancel".</summary>
    private string TimeoutOrError(Task operation, int timeoutSecond)
    {
        long deadline = DateTime.Now.Ticks + (timeoutSecond * TimeSpan.TicksPerSecond);
        while (!operation.IsCompleted)
        {
            if (DateTime.Now.Ticks >= deadline)
            {
                return "timeout";
            }

            if (operation.IsFaulted)
            {
                return FailureOf(operation);
            }

            if (m_CancelToken is null || m_CancelToken.IsCancellationRequested)
            {
                return "cancel";
            }

            operation.Wait(k_PollMilliseconds, CancellationToken.None);
        }

        if (operation.IsFaulted)
        {
            return FailureOf(operation);
        }

        return operation.IsCanceled ? "cancel" : string.Empty;
    }

    private static string FailureOf(Task operation)
    {
        Exception? e = operation.Exception?.InnerException ?? operation.Exception;
        return e?.Message ?? "failed";
    }

    private static void ObserveLater(Task task) => task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);

    private static string ReasonOf(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) : response.ReasonPhrase;

    private void OnUpdateProgress(long size, long totalSize)
    {
        Action<long, long, int, float>? callback = ProgressCallback;
        if (callback is null)
        {
            return;
        }

        SyncProgressData record = ClassPool<SyncProgressData>.Get();
        record.Set(callback, size, totalSize, m_Speed, (float)((double)size / totalSize));
        record.From(this);
        Raise(record);
    }

    private void OnCompleted(string error, string content, bool checkMd5)
    {
        m_Error = error;
        m_Run = false;
        if (checkMd5 && !string.IsNullOrEmpty(m_Md5) && !Util.ContrastMD5ByFile(m_LocalFilePath, m_Md5))
        {
            m_Error = StringConst.MD5_FAIL;
        }

        if (CompletedCallback is { } callback)
        {
            SyncDownloadCompletedData record = ClassPool<SyncDownloadCompletedData>.Get();
            record.Set(callback, m_Error, content);
            record.From(this);
            Raise(record);
        }

        if (AutoDispose)
        {
            SyncAutoRecycle recycle = ClassPool<SyncAutoRecycle>.Get();
            recycle.Set(this);
            Raise(recycle);
        }
    }

    /// <summary>A worker's record reaches the main thread unless the job is being stopped.</summary>
    private void Raise(IHttpSyncData record)
    {
        bool onWorker = Environment.CurrentManagedThreadId == m_WorkerThreadId;
        lock (m_RaiseGate)
        {
            if (onWorker && m_Stopping)
            {
                record.Recycle();
                return;
            }

            if (onWorker)
            {
                HttpManager.Dispatch(record);
                return;
            }
        }

        // On the main thread the record runs at once, outside the lock.
        HttpManager.Dispatch(record);
    }
}
