using System.Diagnostics;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;
using AsyncOperation = Platform.Threading.AsyncOperation;
using Options = ZnEngine.ResourceManagement.ZnAssetBundleRequestOptions;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// One provide request of a client bundle: the persistent copy first, then the packed copy, then a download; it
/// then loads the bundle, or, for a fetch-only request (<see cref="ZnAssetBundleRequestOptions.AutoLoad"/> false),
/// only makes sure the file is in place. It answers its provide handle exactly once.
/// </summary>
/// <remarks>Main thread only. A copy that fails the catalog's size and hash check is deleted and fetched again, never loaded.</remarks>
public sealed class ZnAssetBundleResource : IAssetBundleResource, IUpdateReceiver
{
    public const string k_DownloadFileExistInfo = "Exist";
    public const int k_WaitForWebRequestMainThreadSleep = 1;
    public const int k_MaxTryDownloadCount = 3;

    private static readonly Queue<ZnAssetBundleResource> s_PausedDownloads = new();
    private static bool s_IsPauseDownload;

    private AssetBundle? m_AssetBundle;
    private AssetBundleCreateRequest? m_RequestOperation;
    private ProvideHandle m_ProvideHandle;
    private Options? m_Options;
    private int m_Retries;
    private long m_BytesToDownload;
    private State m_CurrentState;
    private string m_FileName = string.Empty;
    private string m_URL = string.Empty;
    private string? m_PersistentRestorePath;
    private AssetBundleRequest? m_PreloadRequest;
    private bool m_PreloadCompleted;
    private IResourceLocation? m_ResourceLocation;
    private bool m_Completed;
    private long m_LastDownloadedByteCount;
    private float m_TimeoutTimer;
    private ZnIAssetBundleDownloader? m_Downloader;
    private ZnAssetBundleRecompress? m_Recompress;
    private bool m_IsAddUpdateReceiver;
    private bool m_IsWaitingForCompletion;
    private int m_TryDownloadCounter;

    public enum State
    {
        None = 0,
        Success = 1,
        LoadFromFile = 2,
        Decompressing = 3,
        DownloadPending = 4,
        BackgroundDownloading = 5,
        Downloading = 6,
        DownloadFinish = 7,
        Cancel = 8,
        Failed = 9,
    }

    public State CurrentState => m_CurrentState;

    /// <summary>True once the resource has answered its load, whatever the outcome.</summary>
    public bool IsCompleted => m_Completed;

    /// <summary>True when the download found the complete file already on disk and fetched nothing.</summary>
    public bool FoundCompleteFile { get; private set; }

    public IResourceLocation? Location => m_ResourceLocation;

    public ZnAssetBundleRequestOptions? Options => m_Options;

    public string FileName => m_FileName;

    public string URL => m_URL;

    /// <summary>True while downloads wait for <see cref="ResumeDownload"/>.</summary>
    public static bool IsPauseDownload => s_IsPauseDownload;

    internal static int PausedDownloadCount => s_PausedDownloads.Count;

    internal ZnIAssetBundleDownloader? Downloader => m_Downloader;

    /// <summary>Holds every download that starts from now on until <see cref="ResumeDownload"/>.</summary>
    public static void PauseDownload() => s_IsPauseDownload = true;

    /// <summary>Starts the held downloads in the order they were held.</summary>
    public static void ResumeDownload()
    {
        s_IsPauseDownload = false;
        while (s_PausedDownloads.Count > 0)
        {
            s_PausedDownloads.Dequeue().BeginDownload();
        }
    }

    internal static void ResetStatics()
    {
        s_PausedDownloads.Clear();
        s_IsPauseDownload = false;
    }

    public AssetBundle? GetAssetBundle()
    {
        if (m_AssetBundle is null && m_RequestOperation is not null)
        {
            EngineConsole.Log($"[ZnAssetBundleProvider](GetAssetBundle)Before[{m_FileName}]");
            m_AssetBundle = m_RequestOperation.AssetBundle;
            EngineConsole.Log($"[ZnAssetBundleProvider](GetAssetBundle)After[{m_AssetBundle}]");
        }

        return m_AssetBundle;
    }

    /// <summary>With <see cref="ZnAssetBundleRequestOptions.IsLoadAllAssets"/>, the load of all the bundle's assets (started on the first call).</summary>
    public AssetBundleRequest? GetAssetPreloadRequest()
    {
        if (m_PreloadCompleted || GetAssetBundle() is not { } bundle)
        {
            return null;
        }

        if (m_Options?.IsLoadAllAssets != true)
        {
            return null;
        }

        if (m_PreloadRequest is null)
        {
            m_PreloadRequest = bundle.LoadAllAssetsAsync();
            m_PreloadRequest.Completed += _ => m_PreloadCompleted = true;
        }

        return m_PreloadRequest;
    }

    public float PercentComplete()
    {
        if (m_BytesToDownload >= 1)
        {
            return (float)GetDownloadedBytes() / m_BytesToDownload;
        }

        return m_RequestOperation?.Progress ?? 0f;
    }

    /// <summary>Every byte once the bundle is being copied out of the packed data; else the downloader's count.</summary>
    public long GetDownloadedBytes() => m_Recompress is not null ? m_BytesToDownload : m_Downloader?.GetDownloadBytes() ?? 0;

    public DownloadStatus GetDownloadStatus()
    {
        if (m_Options is null)
        {
            return default;
        }

        long total = m_BytesToDownload;
        long downloaded = total >= 1 ? GetDownloadedBytes() : 0;
        return new DownloadStatus(total, downloaded, downloaded >= total);
    }

    internal void Start(ProvideHandle provideHandle)
    {
        m_Retries = 0;
        m_AssetBundle = null;
        m_ProvideHandle = provideHandle;
        m_ResourceLocation = provideHandle.Location;
        m_Options = m_ResourceLocation.Data as Options;
        if (m_Options is null)
        {
            CompleteWithMessage(false, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[ZnAssetBundleProvider](Start)Translate Data as ZnAssetBundleRequestOptions failed, Resource:[{0}], Please Use [Zn Build]", m_ResourceLocation.PrimaryKey));
            return;
        }

        m_CurrentState = State.None;
        m_BytesToDownload = m_Options.ComputeSize(m_ResourceLocation, provideHandle.ResourceManager);
        provideHandle.SetProgressCallback(PercentComplete);
        provideHandle.SetDownloadProgressCallbacks(GetDownloadStatus);
        provideHandle.SetWaitForCompletionCallback(WaitForCompletionHandler);
        m_Completed = false;
        BeginOperation();
    }

    private void BeginOperation()
    {
        m_FileName = Path.GetFileName(m_ResourceLocation!.InternalId);
        if (m_Options!.ShouldDownload)
        {
            m_URL = m_ProvideHandle.ResourceManager.TransformInternalId(m_ResourceLocation);
            if (s_IsPauseDownload)
            {
                s_PausedDownloads.Enqueue(this);
                return;
            }

            BeginDownload();
            return;
        }

        m_CurrentState = State.LoadFromFile;
        string? persistent = PersistentRestorePath();
        if (persistent is null)
        {
            return;
        }

        if (File.Exists(persistent))
        {
            m_RequestOperation = AssetBundle.LoadFromFileAsync(persistent, 0, ContentStoreDefine.k_AssetBundleOffset);
            WhenLoaded(m_RequestOperation, RemoteDirectoryRequestOperationCompleted);
            return;
        }

        LoadFromStreamingAssets();
    }

    private void LoadFromStreamingAssets()
    {
        string? path = ZnAssetBundleProvider.GetStreamingAssetRestorePath(m_ResourceLocation!, m_FileName);
        if (path is null)
        {
            CompleteWithMessage(false, $"[ZnAssetBundleProvider](LoadFromStreamingAssets)path leaves the packed folder:[{m_FileName}]");
            return;
        }

        if (ZnAssetBundleProvider.DecompressStreamingAssetsResources)
        {
            // The packed copy is rewritten into the persistent store in the runtime form and loaded from there.
            string? persistent = PersistentRestorePath();
            if (persistent is null)
            {
                return;
            }

            m_CurrentState = State.Decompressing;
            m_Options!.ShouldDownload = false;
            var recompress = new ZnAssetBundleRecompress();
            recompress.OnAssetBundleRecompressCompleted = (success, result, input, output) => OnAssetBundleRecompressCompleted(recompress, success, result, input, output);
            m_Recompress = recompress;
            AddUpdateReceiver();
            BuildCompression format = m_Options.IsUncompressed ? BuildCompression.UncompressedRuntime : BuildCompression.LZ4Runtime;
            if (m_Options.AutoLoad)
            {
                recompress.ForceRequest(path, persistent, format);
            }
            else
            {
                recompress.QueueRequest(path, persistent, format);
            }

            return;
        }

        m_RequestOperation = AssetBundle.LoadFromFileAsync(path, 0, ContentStoreDefine.k_AssetBundleOffset);
        WhenLoaded(m_RequestOperation, LoadFromStreamingAssetDirectoryOperationCompleted);
    }

    private void OnAssetBundleRecompressCompleted(ZnAssetBundleRecompress recompress, bool success, AssetBundleLoadResult result, string inputPath, string outputPath)
    {
        if (m_Completed || !ReferenceEquals(recompress, m_Recompress))
        {
            return;
        }

        if (!success)
        {
            m_Recompress = null;
            Logger.LogErrorFormat("[ZnAssetBundleProvider](OnAssetBundleRecompressCompleted)Failed To RecompressAssetBundle:[{0}],[{1}],[{2}], TryDownload", inputPath, outputPath, result);
            TryDownload();
            return;
        }

        if (m_Options!.AutoLoad)
        {
            m_CurrentState = State.LoadFromFile;
            m_RequestOperation = AssetBundle.LoadFromFileAsync(outputPath, 0, ContentStoreDefine.k_AssetBundleOffset);
            WhenLoaded(m_RequestOperation, RemoteDirectoryRequestOperationCompleted);
            return;
        }

        CompleteWithMessage(true, null);
    }

    private static void WhenLoaded(AssetBundleCreateRequest request, Action<AsyncOperation> step)
    {
        if (request.IsDone)
        {
            step(request);
            return;
        }

        request.Completed += step;
    }

    private void RemoteDirectoryRequestOperationCompleted(AsyncOperation operation)
    {
        if (LoadSucceeded(operation) == false)
        {
            Logger.LogErrorFormat("[ZnAssetBundleProvider](RemoteDirectoryRequestOperationCompleted)Failed:[{0}][{1}][{2}], TryDownload", m_FileName, m_Options!.ShouldDownload, m_Options.AutoLoad);
            TryDownload();
        }
    }

    private void LoadFromStreamingAssetDirectoryOperationCompleted(AsyncOperation operation)
    {
        if (LoadSucceeded(operation) == false)
        {
            Logger.LogErrorFormat("[ZnAssetBundleProvider](LoadFromStreamingAssetDirectoryOperationCompleted)Failed:[{0}], TryDownload", m_ResourceLocation!.PrimaryKey);
            TryDownload();
        }
    }

    /// <summary>Takes the finished load's bundle: true (answered) with one, false without, null when the load is stale or the request answered.</summary>
    private bool? LoadSucceeded(AsyncOperation operation)
    {
        if (m_Completed || !ReferenceEquals(operation, m_RequestOperation))
        {
            return null;
        }

        m_AssetBundle = m_RequestOperation!.AssetBundle;
        if (m_AssetBundle is null)
        {
            return false;
        }

        CompleteWithMessage(true, null);
        return true;
    }

    private void TryDownload()
    {
        if (m_TryDownloadCounter > 2)
        {
            CompleteWithMessage(false, $"[ZnAssetBundleProvider](TryDownload)TryDownload Already, Complete this:[{m_ResourceLocation!.PrimaryKey}]");
            return;
        }

        m_TryDownloadCounter++;
        m_RequestOperation = null;
        m_BytesToDownload = m_Options!.BundleSize;
        m_URL = m_ProvideHandle.ResourceManager.TransformInternalId(m_ResourceLocation!);
        string? persistent = PersistentRestorePath();
        if (persistent is null)
        {
            return;
        }

        try
        {
            if (File.Exists(persistent))
            {
                File.Delete(persistent);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CompleteWithMessage(false, $"[ZnAssetBundleProvider](TryDownload)Delete Failed, [{e.Message}]");
            return;
        }

        BeginDownload();
    }

    private void BeginDownload()
    {
        if (m_Completed)
        {
            Logger.LogWarningFormat("[ZnAssetBundleProvider](BeginDownload)Completed!![{0}][{1}]", m_Downloader, m_FileName);
            return;
        }

        m_Options!.CurrentDownloadStatus = Options.DownloadStatus.Pending;
        if (m_Options.AutoLoad)
        {
            m_Options.ShouldCallDownloadActionOnLoadAsset = true;
        }

        string relative = ZnAssetBundleProvider.GetPersistentRelativePath(m_ResourceLocation!.InternalId, m_FileName);
        AddUpdateReceiver();
        ZnIAssetBundleDownloader? downloader;
        if (ZnAssetBundleProvider.EnableBackgroundDownload && !m_Options.IsSilentDownload && ZnAssetBundleProvider.s_BackgroundDownloaderFactory is { } background)
        {
            downloader = background(m_BytesToDownload);
            m_CurrentState = State.BackgroundDownloading;
        }
        else
        {
            downloader = ZnAssetBundleProvider.s_WebDownloaderFactory?.Invoke(m_ProvideHandle.ResourceManager, m_BytesToDownload);
            m_CurrentState = State.Downloading;
        }

        if (downloader is null)
        {
            CompleteWithMessage(false, $"[ZnAssetBundleProvider](BeginDownload)No downloader for [{Platform.Web.UrlRedaction.Redact(m_URL)}]");
            return;
        }

        m_Downloader = downloader;
        downloader.OnDownloadCompleted = result => OnDownloadCompleted(downloader, result);
        downloader.DontQueue = m_Options.AutoLoad;
        downloader.Start(m_URL, relative, m_IsWaitingForCompletion);
        m_TimeoutTimer = -1;
        m_LastDownloadedByteCount = downloader.GetDownloadBytes();
    }

    private void OnDownloadCompleted(ZnIAssetBundleDownloader downloader, ZnDownloadResult result)
    {
        if (!ReferenceEquals(downloader, m_Downloader) || m_Completed)
        {
            return;
        }

        m_CurrentState = State.DownloadFinish;
        if (result.success)
        {
            m_Options!.ShouldDownload = false;
            if (result.message == k_DownloadFileExistInfo)
            {
                FoundCompleteFile = true;
                m_Options.ShouldCallDownloadActionOnLoadAsset = false;
            }

            if (m_Options.AutoLoad)
            {
                m_CurrentState = State.LoadFromFile;
                m_RequestOperation = AssetBundle.LoadFromFileAsync(result.filePath ?? PersistentRestorePath() ?? string.Empty, 0, ContentStoreDefine.k_AssetBundleOffset);
                WhenLoaded(m_RequestOperation, RemoteDirectoryRequestOperationCompleted);
            }
            else
            {
                CompleteWithMessage(true, null);
            }

            return;
        }

        m_Retries++;
        if (result.downloadFileException is { } fileError)
        {
            CompleteWithException(fileError);
            return;
        }

        if (m_Retries > ZnAssetBundleProvider.DownloadRetryCount)
        {
            CompleteWithError($"Unable to download asset bundle from : {m_ResourceLocation}, Info:[{result.message}]");
            return;
        }

        Logger.LogWarningFormat("[ZnAssetBundleProvider](OnDownloadFailed)download failed:[{0}], retrying [{3}] ({1}/{2})...", result.message, m_Retries, ZnAssetBundleProvider.DownloadRetryCount, Platform.Web.UrlRedaction.Redact(m_URL));
        downloader.Dispose();
        m_Downloader = null;
        m_Options!.ShouldDownload = true;
        BeginDownload();
    }

    public void Update(float unscaledDeltaTime)
    {
        if (m_Completed)
        {
            return;
        }

        if (m_Downloader is not { } downloader)
        {
            if (m_Recompress is { IsDone: false } recompress)
            {
                recompress.Update(unscaledDeltaTime);
            }

            return;
        }

        if (m_Options!.ForceStopDownload)
        {
            m_CurrentState = State.Cancel;
            m_Options.ForceStopDownload = false;
            downloader.Dispose();
            m_Downloader = null;
            CompleteWithMessage(true, null);
            return;
        }

        if (m_Options.ShouldCallDownloadActionOnLoadAsset)
        {
            m_Options.ShouldCallDownloadActionOnLoadAsset = false;
            ZnAssetBundleProvider.DownloadActionOnLoadAsset?.Invoke(this);
            downloader.DontQueue = true;
        }
        else if (m_Options.MarkAsPriorityDownload && !downloader.DontQueue)
        {
            downloader.DontQueue = true;
        }

        downloader.Update(unscaledDeltaTime);
        if (ReferenceEquals(downloader, m_Downloader) && downloader.IsDownloading)
        {
            m_Options.CurrentDownloadStatus = Options.DownloadStatus.Downloading;
            CheckTimeout(downloader, unscaledDeltaTime);
        }
    }

    private void CheckTimeout(ZnIAssetBundleDownloader downloader, float delta)
    {
        if (ZnAssetBundleProvider.WebRequestTimeout <= 0)
        {
            return;
        }

        if (m_TimeoutTimer < 0)
        {
            m_TimeoutTimer = 0;
            return;
        }

        m_TimeoutTimer += delta;
        if (m_TimeoutTimer < ZnAssetBundleProvider.WebRequestTimeout)
        {
            return;
        }

        m_TimeoutTimer = 0;
        long bytes = downloader.GetDownloadBytes();
        long progress = bytes - m_LastDownloadedByteCount;
        m_LastDownloadedByteCount = bytes;
        if (progress > ZnAssetBundleProvider.WebRequestTimeoutBytes)
        {
            return;
        }

        // A slow but moving download is restarted without counting; only a window without a byte counts.
        m_Retries = progress == 0 ? m_Retries + 1 : 0;
        if (m_Retries > ZnAssetBundleProvider.DownloadRetryCount)
        {
            downloader.Dispose();
            m_Downloader = null;
            CompleteWithError($"Unable to download asset bundle from : {m_ResourceLocation}, Info:[Timeout too many times]");
            return;
        }

        downloader.TimeoutAbort();
    }

    private bool WaitForCompletionHandler()
    {
        m_IsWaitingForCompletion = true;
        if (m_Downloader is not null)
        {
            m_Options!.CurrentDownloadStatus = Options.DownloadStatus.Downloading;
            EngineConsole.Log($"[ZnAssetBundleProvider](WaitForCompletionHandler)Download Begin[{m_FileName}]");
            var watch = Stopwatch.StartNew();
            while (m_Downloader is { } downloader)
            {
                if (downloader.WaitForCompletionHandler())
                {
                    EngineConsole.Log($"[ZnAssetBundleProvider](WaitForCompletionHandler)Download Finished[{m_FileName}]");
                    break;
                }

                Thread.Sleep(k_WaitForWebRequestMainThreadSleep);
                if (watch.Elapsed.TotalSeconds >= ZnAssetBundleProvider.SyncDownloadTimeout)
                {
                    downloader.Dispose();
                    m_Downloader = null;
                    CompleteWithMessage(false, "[ZnAssetBundleProvider](WaitForCompletionHandler)Download Timeout:[" + m_FileName + "]");
                    return true;
                }
            }
        }

        while (!m_Completed && m_Recompress is { IsDone: false } recompress && !recompress.WaitForCompletionHandler())
        {
            Thread.Sleep(k_WaitForWebRequestMainThreadSleep);
        }

        if (!m_Completed && m_RequestOperation is null)
        {
            return false;
        }

        EngineConsole.Log($"[ZnAssetBundleProvider](WaitForCompletionHandler)GetAssetBundle Begin[{m_FileName}]");
        if (m_Options!.AutoLoad)
        {
            GetAssetBundle();
            if (!m_Completed && m_RequestOperation is { IsDone: true })
            {
                if (m_AssetBundle is not null)
                {
                    CompleteWithMessage(true, null);
                }
                else
                {
                    Logger.LogError("[ZnAssetBundleProvider](WaitForCompletionHandler)Failed:[" + m_FileName + "], TryDownload");
                    TryDownload();
                    return false;
                }
            }
        }
        else if (!m_Completed)
        {
            CompleteWithMessage(true, null);
        }

        EngineConsole.Log($"[ZnAssetBundleProvider](WaitForCompletionHandler)GetAssetBundle Finished:[{m_FileName}][{m_Completed}]");
        return m_Completed;
    }

    /// <summary>Unloads the bundle with everything loaded from it and drops the download and the file load.</summary>
    public void Unload()
    {
        m_AssetBundle?.Unload(true);
        m_AssetBundle = null;
        if (m_CurrentState == State.DownloadPending)
        {
            m_CurrentState = State.Cancel;
        }

        // A stop request nobody consumed would otherwise cancel the next load of this location at its first tick.
        if (!m_Completed && m_Options is not null)
        {
            m_Options.ForceStopDownload = false;
        }

        m_Downloader?.Dispose();
        m_Downloader = null;
        m_RequestOperation = null;
        RemoveUpdateReceiver();
    }

    public string DebugPrint() =>
        $"[ZnAssetBundleResource]file:[{m_FileName}] url:[{m_URL}] state:[{m_CurrentState}] completed:[{m_Completed}] retries:[{m_Retries}] tries:[{m_TryDownloadCounter}] bytes:[{m_BytesToDownload}] options:[{m_Options}] downloader:[{m_Downloader?.DebugPrint()}]";

    private string? PersistentRestorePath()
    {
        if (m_PersistentRestorePath is not null)
        {
            return m_PersistentRestorePath;
        }

        string? path = ZnAssetBundleProvider.GetPersistentRestorePath(m_ResourceLocation!.InternalId, m_FileName);
        if (path is null)
        {
            CompleteWithMessage(false, $"[ZnAssetBundleProvider](GetPersistentRestorePath)path leaves the persistent folder:[{m_FileName}]");
            return null;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CompleteWithException(new ZnDownloadFileException(e));
            return null;
        }

        m_PersistentRestorePath = path;
        return path;
    }

    private void AddUpdateReceiver()
    {
        if (!m_IsAddUpdateReceiver)
        {
            m_IsAddUpdateReceiver = true;
            m_ProvideHandle.ResourceManager.AddUpdateReceiver(this);
        }
    }

    private void RemoveUpdateReceiver()
    {
        if (m_IsAddUpdateReceiver)
        {
            m_IsAddUpdateReceiver = false;
            m_ProvideHandle.ResourceManager.RemoveUpdateReceiver(this);
        }
    }

    private void CompleteWithError(string message) => Complete(false, new ProviderException(message, m_ResourceLocation), true);

    private void CompleteWithMessage(bool success, string? message) =>
        Complete(success, success ? null : new ProviderException(message ?? "unknown error", m_ResourceLocation), true);

    private void CompleteWithException(Exception exception) => Complete(false, exception, false);

    private void Complete(bool success, Exception? error, bool callHook)
    {
        if (m_Completed)
        {
            Logger.LogWarning("Repeated Complete! [" + m_FileName + "]");
            return;
        }

        m_Completed = true;
        if (m_Options is not null)
        {
            m_Options.CurrentDownloadStatus = Options.DownloadStatus.Finished;
            if (callHook && m_Options.ShouldCallDownloadActionOnLoadAsset)
            {
                m_Options.ShouldCallDownloadActionOnLoadAsset = false;
                ZnAssetBundleProvider.DownloadActionOnLoadAsset?.Invoke(this);
            }
        }

        RemoveUpdateReceiver();
        m_CurrentState = success ? State.Success : State.Failed;
        if (success)
        {
            m_ProvideHandle.Complete<IAssetBundleResource>(this, true, null);
        }
        else
        {
            m_ProvideHandle.Complete<IAssetBundleResource>(null!, false, error);
        }
    }
}
