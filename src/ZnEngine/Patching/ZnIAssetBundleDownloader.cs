namespace ZnEngine.ResourceManagement;

/// <summary>Fetches one missing bundle file into the persistent store for a bundle resource.</summary>
/// <remarks>Main thread only; the completion is called on the main thread.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1715", Justification = "The downloaders and scripts know it by this name.")]
public interface ZnIAssetBundleDownloader
{
    Action<ZnDownloadResult>? OnDownloadCompleted { get; set; }

    bool IsDone { get; }

    bool IsDownloading { get; }

    /// <summary>Skip the shared waiting queue (a load waits for this bundle, or it is a priority download).</summary>
    bool DontQueue { get; set; }

    long GetDownloadBytes();

    /// <summary>The stall check gave up on the running request: restart or re-queue it.</summary>
    void TimeoutAbort();

    void Start(string url, string relativePath, bool syncDownload);

    /// <summary>One step of a synchronous wait; true once the download has finished.</summary>
    bool WaitForCompletionHandler();

    void Update(float unscaledDeltaTime);

    void Dispose();

    string DebugPrint();
}

/// <summary>How a download ended: the bundle's persistent path, a message ("Exist" when the file was already complete) and a file-system failure.</summary>
public readonly record struct ZnDownloadResult(bool success, string? filePath, string? message, ZnDownloadFileException? downloadFileException);

/// <summary>A write, move or delete of a download's file failed; the request ends with it at once (the patch engine looks for a full disk).</summary>
public sealed class ZnDownloadFileException : Exception
{
    public ZnDownloadFileException(Exception exception)
        : base(exception?.Message, exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Exception = exception;
    }

    /// <summary>The file system's own exception.</summary>
    public Exception Exception { get; }
}
