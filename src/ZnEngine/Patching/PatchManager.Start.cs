using Platform.Content;
using Platform.Core;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

// Start-up: the patch-setting provider, the local and remote documents and their text requests, the application
// of the remote document and the content system's initialisation.
public sealed partial class PatchManager
{
    /// <summary>Stores the provider; in remote mode the first start after an install or update drops the cached catalogs and the local document.</summary>
    public void SetPatchSettingProvider(IPatchSettingProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Logger.LogInfoFormat("[PatchManager](SetPatchSettingProvider)type:[{0}]", provider.GetType());
        m_PatchSettingProvider = provider;
        if (!m_EnableRemoteMode)
        {
            return;
        }

        bool first = SystemInfoUtility.IsFirstTimeEnterGame();
        Logger.LogInfoFormat("[PatchManager](CheckFirstTimeEnterGame)IsFirstEnterGame:[{0}]", first);
        if (first)
        {
            DeleteCachedCatalogFile();
            DeleteLocalCatalogFile();
            DeleteLocalPatchSetting();
        }
    }

    /// <summary>The persistent copy of the document when it exists, else the packed copy; none when neither can be read.</summary>
    public void LoadLocalPatchSetting(Action<PatchSettingBase?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IPatchSettingProvider? provider = m_PatchSettingProvider;
        if (provider is null)
        {
            Logger.LogError("[PatchManager](LoadLocalPatchSetting)patchSettingProvider null");
            callback(null);
            return;
        }

        string local = provider.GetPatchSettingLocalPath();
        bool replace = false;
        if (File.Exists(local))
        {
            string? text = SafeReadFile(local);
            PatchSettingBase? setting = text is null ? null : provider.ConvertFromText(text);
            if (setting is not null || !SetAsideLocalPatchSetting(local))
            {
                callback(setting);
                return;
            }

            replace = true;
        }

        DoRequestTextData(new TextDataRequestObject
        {
            requestURL = provider.GetPatchSettingPackPath(),
            requestCallback = text =>
            {
                PatchSettingBase? setting = string.IsNullOrEmpty(text) ? null : provider.ConvertFromText(text);
                if (replace && setting is not null)
                {
                    SafeWriteFile(local, text);
                }

                callback(setting);
            },
        });
    }

    /// <summary>
    /// Moves a local document that cannot be read out of the way (kept beside it with the suffix ".bad"), so the packed
    /// copy takes its place; false when it cannot be moved.
    /// </summary>
    private static bool SetAsideLocalPatchSetting(string local)
    {
        try
        {
            File.Move(local, local + k_UnreadableSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorFormat("[PatchManager](LoadLocalPatchSetting)unreadable local patch setting cannot be set aside:[{0}][{1}]", local, e.Message);
            return false;
        }

        Logger.LogWarningFormat("[PatchManager](LoadLocalPatchSetting)unreadable local patch setting set aside as [{0}]; the packed copy is used", local + k_UnreadableSuffix);
        return true;
    }

    /// <summary>Suffix of a stored document that could not be read and was kept aside.</summary>
    private const string k_UnreadableSuffix = ".bad";

    /// <summary>Fetches the remote document (<paramref name="timeout"/> seconds per attempt, <paramref name="retryCount"/> attempts), applies it and hands it back.</summary>
    public void LoadRemotePatchSetting(Action<PatchSettingBase?> callback, float timeout, int retryCount)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IPatchSettingProvider? provider = m_PatchSettingProvider;
        if (provider is null)
        {
            Logger.LogError("[PatchManager](LoadRemotePatchSetting)patchSettingProvider null");
            callback(null);
            return;
        }

        DoRequestTextData(new TextDataRequestObject
        {
            requestURL = provider.GetPatchSettingRemotePath(),
            requestTimeout = timeout,
            requestRetryCount = retryCount,
            requestCallback = text =>
            {
                if (string.IsNullOrEmpty(text))
                {
                    callback(null);
                    return;
                }

                m_RemotePatchSetting = provider.ConvertFromText(text);
                if (m_RemotePatchSetting is null)
                {
                    Logger.LogErrorFormat("[PatchManager](LoadRemotePatchSetting)ConvertFailed, result:[{0}]", Platform.Web.RemoteText.Excerpt(text));
                    callback(null);
                    return;
                }

                ApplyPatchSetting(m_RemotePatchSetting);
                callback(m_RemotePatchSetting);
            },
        });
    }

    /// <summary>Deletes the persistent copy of the document.</summary>
    public void DeleteLocalPatchSetting()
    {
        if (m_PatchSettingProvider is null)
        {
            Logger.LogError("[PatchManager](DeleteLocalPatchSetting)patchSettingProvider null");
            return;
        }

        SafeDeleteFile(m_PatchSettingProvider.GetPatchSettingLocalPath(), true);
    }

    /// <summary>Number of text requests in flight (tests, diagnostics).</summary>
    internal int TextRequestsInFlight => m_Operation2RequestObjectMap.Count;

    /// <summary>Text requests aborted at their time-out whose completion has not run yet (tests, diagnostics).</summary>
    internal List<WebRequestAsyncOperation> AbortedTextRequests()
    {
        var aborted = new List<WebRequestAsyncOperation>();
        foreach (KeyValuePair<WebRequestAsyncOperation, TextDataRequestObject> entry in m_Operation2RequestObjectMap)
        {
            if (entry.Value.requestOperation is null)
            {
                aborted.Add(entry.Key);
            }
        }

        return aborted;
    }

    internal void DoRequestTextData(TextDataRequestObject request)
    {
        string path = request.requestURL;
        if (ContentStore.IsRemotePath(path))
        {
            var web = new WebRequest(path) { DownloadHandler = new DownloadHandlerBuffer() };
            if (ContentStore.ResourceManager.CertificateHandlerInstance is { } certificates)
            {
                web.CertificateHandler = certificates;
                web.DisposeCertificateHandlerOnDispose = false;
            }

            Logger.LogInfoFormat("[PatchManager](DoRequestTextData)[{0}][{1}]", request.requestRetryCounter, LoggedUrl(path));
            request.requestTimeoutTimer = 0;
            WebRequestAsyncOperation operation = web.SendWebRequest();
            request.requestOperation = operation;
            m_Operation2RequestObjectMap[operation] = request;
            if (operation.IsDone)
            {
                WebRequestOperationCompleted(operation);
            }
            else
            {
                operation.Completed += WebRequestOperationCompleted;
            }

            return;
        }

        if (File.Exists(path))
        {
            request.requestCallback?.Invoke(SafeReadFile(path));
            return;
        }

        Logger.LogErrorFormat("[PatchManager](DoWebRequest)Invalid Url:[{0}]", LoggedUrl(path));
        request.requestCallback?.Invoke(null);
    }

    private void WebRequestOperationCompleted(Platform.Threading.AsyncOperation completed)
    {
        if (completed is not WebRequestAsyncOperation operation)
        {
            Logger.LogErrorFormat("[PatchManager](WebRequestOperationCompleted)Cast Failed:[{0}]", completed);
            return;
        }

        if (!m_Operation2RequestObjectMap.Remove(operation, out TextDataRequestObject? request))
        {
            Logger.LogErrorFormat("[PatchManager](WebRequestOperationCompleted)Request not found:[{0}]", LoggedUrl(operation.WebRequest.Url));
            return;
        }

        WebRequest web = operation.WebRequest;
        try
        {
            if (WebRequestUtilities.RequestHasErrors(web, out WebRequestResult? error))
            {
                request.requestRetryCounter++;
                if (request.requestRetryCounter < request.requestRetryCount)
                {
                    Logger.LogWarningFormat("[PatchManager](WebRequestOperationCompleted)Request Remote Failed:[{0}][{1}], Retry", LoggedUrl(request.requestURL), error!.Error);
                    DoRequestTextData(request);
                    return;
                }

                string reason = request.requestTimeout > 0 && request.requestTimeoutTimer >= request.requestTimeout ? "Timeout" : error!.Error;
                Logger.LogErrorFormat("[PatchManager](WebRequestOperationCompleted)Failed:[{0}][{1}]", LoggedUrl(request.requestURL), reason);
                request.requestCallback?.Invoke(null);
                return;
            }

            string? text = web.DownloadHandler?.Text;
            Logger.LogInfoFormat("[PatchManager](WebRequestOperationCompleted)Request Remote URL:[{0}]", text);
            request.requestCallback?.Invoke(text);
        }
        finally
        {
            web.Dispose();
        }
    }

    /// <summary>Adds the frame's game time to every timed request and aborts those that reached their time-out.</summary>
    internal void CheckWebRequestTimeout(float deltaTime)
    {
        foreach (TextDataRequestObject request in m_Operation2RequestObjectMap.Values)
        {
            if (request.requestOperation is null || request.requestTimeout <= 0)
            {
                continue;
            }

            request.requestTimeoutTimer += deltaTime;
            if (request.requestTimeoutTimer >= request.requestTimeout)
            {
                // The aborted request completes with an error and goes through the completion like any other.
                request.requestOperation.WebRequest.Abort();
                request.requestOperation = null;
            }
        }
    }

    /// <summary>Every URL the patch manager logs passes here, so credentials in a query never reach the log as they are.</summary>
    private static string LoggedUrl(string? url) => UrlRedaction.Redact(url);

    /// <summary>Copies the remote document into the bundle provider, the CDN runtime property and the download limits.</summary>
    public void ApplyPatchSetting(PatchSettingBase data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ZnAssetBundleProvider.DecompressStreamingAssetsResources = Application.Platform == RuntimePlatform.Android && data.m_DecompressStreamingAssetsResources;
        ZnAssetBundleProvider.WebRequestTimeout = data.m_WebRequestTimeout;
        ZnAssetBundleProvider.WebRequestTimeoutBytes = data.m_WebRequestTimeoutBytes;
        ZnAssetBundleProvider.DownloadRetryCount = data.m_DownloadRetryCount;
        ZnAssetBundleProvider.RedirectLimit = data.m_RedirectLimit;
        ZnAssetBundleProvider.MaxRequests = data.m_MaxDownloadRequestCount;
        ZnAssetBundleProvider.SyncDownloadTimeout = data.m_SyncDownloadTimeout;
        m_AutoClearBundleLimitSize = data.m_AutoClearBundleLimitSize;

        string raw = data.m_CDNUrl ?? string.Empty;
        string key = data.m_CDNUrlReplaceKey ?? string.Empty;
        string url = RuntimeProperties.EvaluateString(raw).Trim();
        if (key.Length == 0)
        {
            Logger.LogWarningFormat("[PatchManager](ApplyPatchSetting)no CDNUrlReplaceKey, CDNUrl:[{0}] not stored", LoggedUrl(raw));
        }
        else
        {
            RuntimeProperties.SetPropertyValue(key, url);
        }

        Logger.LogInfoFormat("[PatchManager](ApplyPatchSetting)use CDNUrl:[{0}], ReplaceKey:[{1}], url:[{2}]", LoggedUrl(raw), key, LoggedUrl(url));
        RecompressAssetBundleQueue.MaxRequest = data.m_MaxRecompressAssetBundleRequest;
        ZnAssetBundleProvider.EnableBackgroundDownload = data.m_EnableBackgroundDownload;
        BackgroundDownloadService.MaxConcurrentRequests = data.m_MaxBackgroundDownloadRequest;
        Logger.LogInfoFormat(
            "[PatchManager](ApplyPatchSetting)DecompressStreamingAssetsResources:[{0}], WebRequestTimeout:[{1}], DownloadRetryCount:[{2}], RedirectLimit:[{3}], MaxRecompressAssetBundleRequest:[{4}], EnableBackgroundDownload:[{5}]",
            ZnAssetBundleProvider.DecompressStreamingAssetsResources, ZnAssetBundleProvider.WebRequestTimeout, ZnAssetBundleProvider.DownloadRetryCount,
            ZnAssetBundleProvider.RedirectLimit, RecompressAssetBundleQueue.MaxRequest, ZnAssetBundleProvider.EnableBackgroundDownload);
    }

    /// <summary>Initialises the content system (reading the runtime data again when that failed at creation); true on success.</summary>
    public async Task<bool> Initialize()
    {
        if (!m_LoadRuntimeDataSuccess)
        {
            m_EnableRemoteMode = LoadContentRuntimeData();
            Logger.LogInfoFormat("[PatchManager](Init)LoadContentRuntimeData Finished, RemoteEnabled:[{0}]", m_EnableRemoteMode);
            if (!m_LoadRuntimeDataSuccess)
            {
                return false;
            }
        }

        Logger.LogInfo("[PatchManager](Init)ContentStore InitializeAsync");
        AsyncOperationHandle<IResourceLocator> handle = ContentStore.InitializeAsync(false);
        await WhenDone(handle);
        bool success = handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded;
        m_IsInitialize = true;
        handle.Release();
        Logger.LogInfoFormat("[PatchManager](Init)InitializeAsync Finished, is Success:[{0}]", success);
        if (!success)
        {
            Logger.LogError("[PatchManager](Init)InitializeAsync Failed!");
            return false;
        }

        if (!ZnAssetBundleProvider.EnableBackgroundDownload)
        {
            AllowBackgroundDownload = false;
        }

        return true;
    }

    /// <summary>Completes when the handle is done; never throws for a failed operation.</summary>
    internal static Task WhenDone(AsyncOperationHandle handle)
    {
        if (handle.IsDone)
        {
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        handle.Completed += _ => done.TrySetResult();
        return done.Task;
    }
}
