using System.Globalization;
using System.Security.Cryptography;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// Downloads one bundle with the engine's web request into "path.temp", resuming a partial file with a range
/// request, and moves it into place once its size and hash match the catalog. All instances share one queue
/// (<see cref="ZnAssetBundleDownloaderWebQueue"/>) that caps concurrent downloads and feeds a few per tick.
/// </summary>
/// <remarks>Main thread only: the request completions and the queue's tick run there.</remarks>
public sealed class ZnAssetBundleDownloaderWeb : ZnIAssetBundleDownloader
{
    internal const int k_BufferSize = 524288;
    internal const string k_TempSuffix = ".temp";

    private static readonly Stack<byte[]> s_BufferPool = new();
    internal static ZnAssetBundleDownloaderWebQueue? s_DownloaderQueue;
    private static ResourceManager? s_QueueOwner;

    private readonly ResourceManager m_ResourceManager;
    private readonly long m_BytesToDownload;
    private string m_Url = string.Empty;
    private string m_RelativePath = string.Empty;
    private string m_PersistentPath = string.Empty;
    private WebRequest? m_Request;
    private ZnDownloadHandlerScript? m_Handler;
    private byte[]? m_Buffer;
    private WebRequest? m_SyncRequest;
    private WebRequestAsyncOperation? m_SyncOperation;
    private bool m_SyncStarted;
    private bool m_DontQueue;
    private bool m_TimeoutAborted;
    private long m_DownloadedBytes;

    public ZnAssetBundleDownloaderWeb(ResourceManager resourceManager, long bytesToDownload)
    {
        ArgumentNullException.ThrowIfNull(resourceManager);
        m_ResourceManager = resourceManager;
        m_BytesToDownload = bytesToDownload;
        if (s_DownloaderQueue is null)
        {
            s_DownloaderQueue = new ZnAssetBundleDownloaderWebQueue();
            s_QueueOwner = resourceManager;
            resourceManager.AddUpdateReceiver(s_DownloaderQueue);
        }
    }

    public Action<ZnDownloadResult>? OnDownloadCompleted { get; set; }

    public bool IsDone { get; private set; }

    public bool IsDownloading => m_Request is not null && !m_Request.IsDone;

    internal bool IsRunning => m_Request is not null;

    internal string Url => m_Url;

    public bool DontQueue
    {
        get => m_DontQueue;
        set
        {
            bool turnedOn = value && !m_DontQueue;
            m_DontQueue = value;
            if (turnedOn && m_Request is null && !IsDone && !string.IsNullOrEmpty(m_Url) && s_DownloaderQueue is { } queue && queue.IsWaiting(this))
            {
                // It stays in the waiting queue, which skips it once it runs.
                BeginDownload();
            }
        }
    }

    public long GetDownloadBytes()
    {
        long bytes = m_DownloadedBytes;
        if (m_Request is { } request && m_Handler is { } handler && handler.Exception is null && request.Error is null)
        {
            bytes = handler.DownloadedBytes;
        }

        return bytes;
    }

    public void Start(string url, string relativePath, bool syncDownload)
    {
        m_Url = url ?? string.Empty;
        m_RelativePath = relativePath ?? string.Empty;
        m_TimeoutAborted = false;
        if (ResolvePersistentPath(m_RelativePath) is not { } path)
        {
            Complete(false, $"[ZnAssetBundleDownloaderWeb](Start)Invalid relative path:[{m_RelativePath}]", null);
            return;
        }

        m_PersistentPath = path;
        if (syncDownload)
        {
            Logger.LogDebugFormat("[ZnAssetBundleDownloaderWeb](Start)syncDownload:[{0}][{1}]", UrlRedaction.Redact(m_Url), m_RelativePath);
            StartSyncRequest();
        }
        else if (m_DontQueue)
        {
            BeginDownload();
        }
        else
        {
            QueueOrCreate().Enqueue(this);
        }
    }

    public void TimeoutAbort()
    {
        if (m_Request is { } request)
        {
            Logger.LogDebugFormat("[ZnAssetBundleDownloaderWeb](TimeoutAbort)[{0}][{1}][{2}]", UrlRedaction.Redact(m_Url), GetDownloadBytes(), request.ResponseCode);
            m_TimeoutAborted = true;
            request.Abort();
        }
    }

    public bool WaitForCompletionHandler()
    {
        if (IsDone)
        {
            return true;
        }

        if (m_BytesToDownload > 0 && m_DownloadedBytes == m_BytesToDownload)
        {
            return true;
        }

        DropRequest();
        if (!m_SyncStarted)
        {
            StartSyncRequest();
        }

        if (m_SyncOperation is { } sync && !IsDone)
        {
            // The completion runs inside the wait on the main thread.
            sync.WaitForCompletion(TimeSpan.FromSeconds(Math.Max(0.1, ZnAssetBundleProvider.SyncDownloadTimeout)));
        }

        return IsDone;
    }

    public void Update(float unscaledDeltaTime)
    {
    }

    public void Dispose()
    {
        DropRequest();
        m_SyncRequest?.Dispose();
        m_SyncRequest = null;
        IsDone = true;
    }

    public string DebugPrint() =>
        string.Format(CultureInfo.InvariantCulture, "[ZnAssetBundleDownloaderWeb][{0}][{1}][{2}/{3}][{4}][{5}]", UrlRedaction.Redact(m_Url), m_RelativePath, GetDownloadBytes(), m_BytesToDownload, IsDone, m_Request?.ResponseCode ?? 0);

    /// <summary>Empties the buffer pool and drops the shared queue (the patch engine resets).</summary>
    public static void StaticClean()
    {
        s_BufferPool.Clear();
        if (s_DownloaderQueue is { } queue)
        {
            s_QueueOwner?.RemoveUpdateReceiver(queue);
        }

        s_DownloaderQueue = null;
        s_QueueOwner = null;
    }

    /// <summary>The persistent path of a relative bundle path; none when it is rooted, climbs out or leaves "Remote".</summary>
    internal static string? ResolvePersistentPath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\\', StringComparison.Ordinal)
            || relativePath.Contains(':', StringComparison.Ordinal) || relativePath.Split('/').Contains(".."))
        {
            return null;
        }

        string root = Path.GetFullPath(Path.Combine(AppPaths.PersistentDataPath, ContentStoreDefine.k_PersistentSubFolder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(AppPaths.PersistentDataPath, relativePath));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Null when the file's size and SHA-256 match the catalog's entry for the bundle, else the reason.</summary>
    internal static string? VerifyDownloadedFile(string path, string bundleFileName)
    {
        if (!BundleIntegrity.TryGet(bundleFileName, out long size, out string hash))
        {
            return BundleIntegrity.RequireListed ? $"bundle not listed in the catalog:[{bundleFileName}]" : null;
        }

        var info = new FileInfo(path);
        if (!info.Exists || info.Length != size)
        {
            return $"size mismatch:[{bundleFileName}][{(info.Exists ? info.Length : -1)}][{size}]";
        }

        using FileStream stream = File.OpenRead(path);
        string actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        return string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase) ? null : $"hash mismatch:[{bundleFileName}]";
    }

    internal void BeginDownload()
    {
        if (IsDone || m_Request is not null)
        {
            return;
        }

        string tempPath = m_PersistentPath + k_TempSuffix;
        byte[] buffer = s_BufferPool.Count > 0 ? s_BufferPool.Pop() : new byte[k_BufferSize];
        var handler = new ZnDownloadHandlerScript(tempPath, buffer);
        if (!handler.IsValid)
        {
            s_BufferPool.Push(buffer);
            handler.Dispose();
            Complete(false, "[ZnAssetBundleDownloaderWeb](CreateWebRequest)ZnDownloadHandlerScript Invalid", handler.Exception);
            return;
        }

        m_DownloadedBytes = handler.DownloadedBytes;
        if (m_DownloadedBytes == m_BytesToDownload && m_BytesToDownload >= 1)
        {
            Logger.LogDebugFormat("[ZnAssetBundleDownloaderWeb](CreateWebRequest)temp bundle download success");
            s_BufferPool.Push(buffer);
            handler.Dispose();
            OnDownloadSuccess(ZnAssetBundleResource.k_DownloadFileExistInfo);
            return;
        }

        var request = new WebRequest(m_Url, "GET") { DownloadHandler = handler };
        ConfigureRequest(request);
        if (m_DownloadedBytes >= 1)
        {
            request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", m_DownloadedBytes));
        }

        handler.Attach(request, m_DownloadedBytes);
        m_Request = request;
        m_Handler = handler;
        m_Buffer = buffer;
        QueueOrCreate().Active.Add(this);
        request.SendWebRequest().Completed += _ => OnRequestCompleted(request);
    }

    private void ConfigureRequest(WebRequest request)
    {
        if (ZnAssetBundleProvider.RedirectLimit >= 1)
        {
            request.RedirectLimit = ZnAssetBundleProvider.RedirectLimit;
        }

        if (m_ResourceManager.CertificateHandlerInstance is { } certificates)
        {
            request.CertificateHandler = certificates;
            request.DisposeCertificateHandlerOnDispose = false;
        }

        m_ResourceManager.WebRequestOverride?.Invoke(request);
    }

    private void OnRequestCompleted(WebRequest request)
    {
        if (IsDone)
        {
            request.Dispose();
            return;
        }

        s_DownloaderQueue?.Active.Remove(this);
        ZnDownloadHandlerScript? handler = m_Handler;
        if (m_Buffer is { } buffer)
        {
            s_BufferPool.Push(buffer);
            m_Buffer = null;
        }

        if (!ReferenceEquals(m_Request, request) || handler is null)
        {
            request.Dispose();
            return;
        }

        m_Request = null;
        m_Handler = null;
        m_DownloadedBytes = handler.DownloadedBytes;
        handler.CloseFile();
        handler.CheckContentRange();
        bool hasError = WebRequestUtilities.RequestHasErrors(request, out WebRequestResult? error);
        string? errorText = error?.Error;
        long code = request.ResponseCode;
        if (handler.Exception is null && !hasError && handler.RangeError is null)
        {
            if (m_BytesToDownload < 1 || m_BytesToDownload == m_DownloadedBytes)
            {
                request.Dispose();
                OnDownloadSuccess(null);
                return;
            }

            hasError = true;
            errorText = string.Format(CultureInfo.InvariantCulture, "Receive success but check download size Failed:[{0}][{1}][{2}]", m_BytesToDownload, m_DownloadedBytes, UrlRedaction.Redact(m_Url));
        }

        request.Dispose();
        if (handler.Exception is { } fileError)
        {
            TryDelete(handler.TempPath);
            Complete(false, fileError.Message, fileError);
            return;
        }

        if (m_TimeoutAborted)
        {
            m_TimeoutAborted = false;
            if (m_DontQueue)
            {
                Logger.LogDebugFormat("[ZnAssetBundleDownloaderWeb](OnRequestFailed)Timeout, retry at once:[{0}]", UrlRedaction.Redact(m_Url));
                BeginDownload();
            }
            else
            {
                QueueOrCreate().OnTimeout(this);
            }

            return;
        }

        m_DownloadedBytes = 0;
        if (handler.RangeError is not null || (code != 200 && code != 206))
        {
            // The next attempt starts from zero; a failed delete is logged and the request still ends.
            TryDelete(handler.TempPath);
        }

        Complete(false, handler.RangeError ?? errorText, null);
    }

    private void OnDownloadSuccess(string? message)
    {
        string tempPath = m_PersistentPath + k_TempSuffix;
        string? refusal;
        try
        {
            refusal = VerifyDownloadedFile(tempPath, Path.GetFileName(m_PersistentPath));
        }
        catch (IOException e)
        {
            refusal = e.Message;
        }

        if (refusal is not null)
        {
            // A tampered or truncated file is never moved into place; the resource retries like a network failure.
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](OnDownloadSuccess)Verify Failed:[{0}][{1}]", refusal, UrlRedaction.Redact(m_Url));
            TryDelete(tempPath);
            m_DownloadedBytes = 0;
            Complete(false, refusal, null);
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                File.Move(tempPath, m_PersistentPath);
                Complete(true, message, null);
                return;
            }
            catch (IOException e) when (attempt == 0 && File.Exists(m_PersistentPath))
            {
                _ = e;
                if (!TryDelete(m_PersistentPath))
                {
                    TryDelete(tempPath);
                    Complete(false, $"[ZnAssetBundleDownloaderWeb](OnDownloadSuccess)Move File IO Exception:[{e.Message}]", e);
                    return;
                }
            }
            catch (IOException e)
            {
                TryDelete(tempPath);
                Complete(false, $"[ZnAssetBundleDownloaderWeb](OnDownloadSuccess)Move File IO Exception:[{e.Message}]", e);
                return;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                TryDelete(tempPath);
                TryDelete(m_PersistentPath);
                Complete(false, $"[ZnAssetBundleDownloaderWeb](OnDownloadSuccess)Move File Exception:[{e.Message}]", e);
                return;
            }
        }
    }

    private void StartSyncRequest()
    {
        m_SyncStarted = true;
        var request = WebRequest.Get(m_Url);
        ConfigureRequest(request);
        m_SyncRequest = request;
        m_SyncOperation = request.SendWebRequest();
        m_SyncOperation.Completed += _ => OnSyncCompleted(request);
    }

    private void OnSyncCompleted(WebRequest request)
    {
        if (IsDone || !ReferenceEquals(request, m_SyncRequest))
        {
            request.Dispose();
            return;
        }

        byte[]? body = request.DownloadHandler?.Data;
        bool hasError = WebRequestUtilities.RequestHasErrors(request, out WebRequestResult? error);
        request.Dispose();
        m_SyncRequest = null;
        m_SyncOperation = null;
        if (hasError || body is null)
        {
            m_DownloadedBytes = 0;
            Complete(false, error?.Error ?? "no body", null);
            return;
        }

        string tempPath = m_PersistentPath + k_TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            File.WriteAllBytes(tempPath, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_DownloadedBytes = 0;
            string text = $"[ZnAssetBundleDownloaderWeb](SyncWebRequestOperationCompleted)WriteAllBytes Failed:[{e.Message}]";
            Logger.LogError(text);
            Complete(false, text, e);
            return;
        }

        m_DownloadedBytes = body.LongLength;
        OnDownloadSuccess(null);
    }

    private void DropRequest()
    {
        if (m_Request is { } request)
        {
            m_Request = null;
            s_DownloaderQueue?.Active.Remove(this);
            request.Abort();
            m_Handler?.CloseFile();
            m_Handler = null;
            if (m_Buffer is { } buffer)
            {
                // The aborted transfer may still be filling it; a fresh buffer goes back to the pool instead.
                m_Buffer = null;
                _ = buffer;
            }
        }
    }

    private void Complete(bool success, string? message, Exception? exception)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        ZnDownloadFileException? fileError = null;
        if (exception is not null)
        {
            fileError = new ZnDownloadFileException(exception);
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](OnComplete)Exception:[{0}][{1}]", exception.Message, exception.StackTrace);
        }

        OnDownloadCompleted?.Invoke(new ZnDownloadResult(success, m_PersistentPath, message, fileError));
    }

    private ZnAssetBundleDownloaderWebQueue QueueOrCreate()
    {
        if (s_DownloaderQueue is null)
        {
            s_DownloaderQueue = new ZnAssetBundleDownloaderWebQueue();
            s_QueueOwner = m_ResourceManager;
            m_ResourceManager.AddUpdateReceiver(s_DownloaderQueue);
        }

        return s_DownloaderQueue;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[ZnAssetBundleDownloaderWeb](TryDelete)Delete File Failed:[{0}][{1}]", path, e.Message);
            return false;
        }
    }
}
