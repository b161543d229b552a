using System.Collections;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Device;
using Platform.Scene;
using Platform.Web;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

/// <summary>
/// Brings up the app store's asset packs: waits until the fast-follow packs are delivered, works out where each
/// pack lies on the device and points the bundle provider's packed-copy reads of pack bundles into the pack.
/// </summary>
/// <remarks>
/// Main thread only. The wait restarts after a failed, pending or erroneous request, 3 s later and doubling up to
/// 60 s, at most <see cref="k_MaxRestarts"/> times; after that the last restart text stays shown and the boot waits.
/// Paths handed out stay inside the packed data or the pack's location.
/// </remarks>
public sealed class AabAssetManager : Behaviour
{
    public const string PackUrlPathHead = "jar:file://";
    public const string PackUrlPathFoot = "/assets/assetpack";

    /// <summary>Restarts of the fast-follow wait before it gives up and leaves the boot waiting.</summary>
    public const int k_MaxRestarts = 20;

    private const float k_FirstRestartDelay = 3f;
    private const float k_MaxRestartDelay = 60f;

    private static string[]? s_splitPublicSourceDirs;

    private GameLoaderConfig? m_Config;
    private string m_InstallTimePackName = string.Empty;
    private readonly Dictionary<string, string> m_packUrls = new(StringComparer.Ordinal);
    private string[] m_fastFollowPackNames = [];
    private Action<float, string>? m_onProgress;
    private Action? m_onFinish;
    private bool m_isWaitingCellularDataConfirmation;
    private int m_Restarts;

    public static AabAssetManager? Instance { get; private set; }

    /// <summary>Name of the install-time pack (the last such entry of the list).</summary>
    public string InstallTimePackName => m_InstallTimePackName;

    /// <summary>The fast-follow packs in list order.</summary>
    public IReadOnlyList<string> FastFollowPackNames => m_fastFollowPackNames;

    /// <summary>Restarts of the fast-follow wait so far.</summary>
    public int RestartCount => m_Restarts;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Init(GameLoaderConfig gameLoaderConfig, Action<float, string>? onProgress, Action? onFinish)
    {
        ArgumentNullException.ThrowIfNull(gameLoaderConfig);
        m_Config = gameLoaderConfig;
        var fastFollow = new List<string>();
        foreach (GameLoaderConfig.AssetPackConfig? pack in gameLoaderConfig.assetPackConfigList ?? [])
        {
            if (pack is null)
            {
                continue;
            }

            if (pack.type == PADType.InstallTime)
            {
                m_InstallTimePackName = pack.name ?? string.Empty;
            }
            else if (pack.type == PADType.FastFollow)
            {
                fastFollow.Add(pack.name ?? string.Empty);
            }
        }

        m_fastFollowPackNames = fastFollow.ToArray();
        m_onProgress = onProgress;
        m_onFinish = onFinish;
        m_packUrls.Clear();
        m_Restarts = 0;
        string installTimeUrl = RetrievePackUrl(m_InstallTimePackName);
        Logger.LogInfo("installTimePackUrl: " + installTimeUrl);
        ZnAssetBundleProvider.StreamingAssetsPathTransformFunc = PathTransform;
        if (m_fastFollowPackNames.Length > 0)
        {
            Logger.LogInfo("LoadAllPacksRoutine");
            RetrieveAssetPackBatch();
        }
        else
        {
            onFinish?.Invoke();
        }
    }

    /// <summary>The pack's URL combined with <paramref name="relativePath"/>; null when the path would leave the pack.</summary>
    public string? GetFileUrl(string assetPackName, string relativePath)
    {
        if (!IsRelativeInside(relativePath))
        {
            Logger.LogError("[AabAssetManager](GetFileUrl)path leaves the asset pack: " + relativePath);
            return null;
        }

        return GetPackUrl(assetPackName).TrimEnd('/') + "/" + relativePath.Replace('\\', '/');
    }

    public string GetPackUrl(string assetPackName)
    {
        if (!string.IsNullOrEmpty(assetPackName) && m_packUrls.TryGetValue(assetPackName, out string? url))
        {
            return url;
        }

        Logger.LogError("GetPackUrl assetPack no exist: " + assetPackName);
        if (m_packUrls.TryGetValue(m_InstallTimePackName, out string? installTime) && !string.IsNullOrEmpty(installTime))
        {
            return installTime;
        }

        Logger.LogError("GetPackUrl install-time assetPack no exist: " + m_InstallTimePackName);
        return GetStreamingAssetsUrl();
    }

    public string GetStreamingAssetsUrl() => AppPaths.PackedDataPath;

    public void LoadFile(string assetPackName, string fileName, Action<DownloadHandler>? onFinish)
    {
        string? fileUrl = GetFileUrl(assetPackName, fileName);
        Logger.LogDebug("fileUrl: " + fileUrl);
        if (fileUrl is null)
        {
            Logger.LogError("AabResManager LoadFileRoutine Error ------- path leaves the asset pack");
            return;
        }

        StartCoroutine(LoadFileRoutine(fileUrl, onFinish));
    }

    public void LoadData(string assetPackName, string fileName, Action<byte[]>? onFinish)
    {
        Logger.LogDebug("LoadData");
        LoadFile(assetPackName, fileName, handler => onFinish?.Invoke(handler.Data ?? []));
    }

    public void LoadText(string assetPackName, string fileName, Action<string>? onFinish)
    {
        Logger.LogDebug("LoadText");
        LoadFile(assetPackName, fileName, handler => onFinish?.Invoke(handler.Text ?? string.Empty));
    }

    /// <summary>Loads a bundle of the pack; the bundle reader takes the pack URL directly, so the file is read once.</summary>
    public void LoadAssetBundle(string assetPackName, string fileName, Action<AssetBundle?>? onFinish)
    {
        Logger.LogDebug("LoadAssetBundle");
        string? fileUrl = GetFileUrl(assetPackName, fileName);
        if (fileUrl is null)
        {
            Logger.LogError("AabResManager LoadFileRoutine Error ------- path leaves the asset pack");
            return;
        }

        StartCoroutine(LoadBundleRoutine(fileUrl, onFinish));
    }

    private static IEnumerator LoadBundleRoutine(string fileUrl, Action<AssetBundle?>? onFinish)
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(fileUrl, 0, ContentStoreDefine.k_AssetBundleOffset);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.AssetBundle is null)
        {
            Logger.LogError("AabResManager LoadFileRoutine Error ------- " + request.Error);
            yield break;
        }

        onFinish?.Invoke(request.AssetBundle);
    }

    private static IEnumerator LoadFileRoutine(string fileUrl, Action<DownloadHandler>? onFinish)
    {
        WebRequest request = WebRequest.Get(fileUrl);
        request.DisposeDownloadHandlerOnDispose = false;
        request.SendWebRequest();
        while (!request.IsDone)
        {
            yield return null;
        }

        try
        {
            if (request.Result != RequestResult.Success)
            {
                Logger.LogError("AabResManager LoadFileRoutine Error ------- " + request.Error);
                request.DownloadHandler?.Dispose();
                yield break;
            }

            onFinish?.Invoke(request.DownloadHandler!);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void RetrieveAssetPackForeach()
    {
        Logger.LogInfo("RetrieveAssetPackForeach");
        var requests = new List<IAssetPackRequest>();
        foreach (string name in m_fastFollowPackNames)
        {
            Logger.LogDebug("RetrieveAssetPackForeach, packName: " + name);
            IAssetPackRequest request = AssetPackDelivery.Service.RetrieveAssetPack(name);
            Logger.LogDebug("RetrieveAssetPackForeach, packRequest: " + name);
            requests.Add(request);
        }

        StartCoroutine(RetrieveAssetPackRoutine(requests, foreach_: true));
    }

    private void RetrieveAssetPackBatch()
    {
        Logger.LogInfo("RetrieveAssetPackBatch");
        IAssetPackBatchRequest batch = AssetPackDelivery.Service.RetrieveAssetPackBatch(m_fastFollowPackNames);
        StartCoroutine(RetrieveAssetPackRoutine(batch.Requests, foreach_: false));
    }

    // The wait ends once every request is done; an error, or a pending or failed status, ends it at once with a
    // restart. (Ending on the first done request would hand out packs still on their way.)
    private IEnumerator RetrieveAssetPackRoutine(IReadOnlyList<IAssetPackRequest> requests, bool foreach_)
    {
        AssetPackErrorCode error = AssetPackErrorCode.NoError;
        AssetPackStatus status = AssetPackStatus.Loaded;
        bool keepWaiting = true;
        bool needRetry = false;
        float progress = 0f;
        while (keepWaiting)
        {
            progress = 0f;
            bool allDone = requests.Count > 0;
            bool wifiWait = false;
            foreach (IAssetPackRequest request in requests)
            {
                Logger.LogDebugFormat("RetrieveAssetPackRoutine pack: {0}: IsDone: {1}, " + "Error: {2}, Status: {3}, Progress: {4}",
                    request.AssetPackName, request.IsDone, request.Error, request.Status, request.DownloadProgress);
                allDone &= request.IsDone;
                if (request.Error != AssetPackErrorCode.NoError)
                {
                    Logger.LogErrorFormat("RetrieveAssetPackRoutine error: {0}: {1}", request.AssetPackName, request.Error);
                    needRetry = true;
                    error = request.Error;
                }

                if (request.Status is AssetPackStatus.Pending or AssetPackStatus.Failed)
                {
                    status = request.Status;
                    needRetry = true;
                }

                wifiWait |= request.Status == AssetPackStatus.WaitingForWifi;
                progress += request.DownloadProgress / requests.Count;
            }

            keepWaiting = !allDone && !needRetry;
            Logger.LogDebugFormat("RetrieveAssetPackRoutine m_onProgress: {0}", progress);
            m_onProgress?.Invoke(progress, StringUtility.Format("{0}%", progress * 100));
            if (wifiWait)
            {
                ShowCellularDataConfirmation();
            }

            yield return null;
        }

        if (needRetry)
        {
            string text = StringUtility.Format("{0}%, error: {1}, status: {2}", progress * 100, error, status);
            Logger.LogError("RetrieveAssetPackRoutine restart, " + text);
            m_onProgress?.Invoke(progress, text);
            if (m_Restarts >= k_MaxRestarts)
            {
                Logger.LogErrorFormat("[AabAssetManager](RetrieveAssetPackRoutine)gave up after {0} restarts", m_Restarts);
                yield break;
            }

            float delay = RestartDelay(m_Restarts);
            m_Restarts++;
            yield return new WaitForSeconds(delay);
            if (foreach_)
            {
                RetrieveAssetPackForeach();
            }
            else
            {
                RetrieveAssetPackBatch();
            }

            yield break;
        }

        foreach (string name in m_fastFollowPackNames)
        {
            RetrievePackUrl(name);
        }

        m_onFinish?.Invoke();
    }

    /// <summary>Seconds before restart number <paramref name="restart"/> (from 0): 3, 6, 12, ... up to 60.</summary>
    public static float RestartDelay(int restart) => MathF.Min(k_MaxRestartDelay, k_FirstRestartDelay * MathF.Pow(2, Math.Min(restart, 10)));

    public void ShowCellularDataConfirmation()
    {
        if (m_isWaitingCellularDataConfirmation)
        {
            return;
        }

        m_isWaitingCellularDataConfirmation = true;
        StartCoroutine(ShowCellularDataConfirmationRoutine());
    }

    private IEnumerator ShowCellularDataConfirmationRoutine()
    {
        Logger.LogInfo("ShowCellularDataConfirmationRoutine");
        IConfirmationOperation? operation = null;
        try
        {
            operation = AssetPackDelivery.Service.ShowCellularDataConfirmation();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogWarning("ShowCellularDataConfirmationRoutine error:" + e.Message);
        }

        Logger.LogInfo("ShowCellularDataConfirmationRoutine, playAsyncOperation: " + (operation?.ToString() ?? "null"));
        if (operation is not null)
        {
            while (!operation.IsDone)
            {
                yield return null;
            }

            Logger.LogInfo("ShowCellularDataConfirmationRoutine, confirmationDialogResult: " + operation.Result);
            if (operation.Result == ConfirmationDialogResult.Denied)
            {
                Application.Quit();
                yield break;
            }
        }

        m_isWaitingCellularDataConfirmation = false;
    }

    private string RetrievePackUrl(string name)
    {
        string url;
        string installTimePath = GetInstallTimePackPath(name);
        if (installTimePath.Length > 0)
        {
            url = PackUrlPathHead + installTimePath + "!" + PackUrlPathFoot;
        }
        else
        {
            string fastFollowPath = GetFastFollowPackPath(name);
            url = fastFollowPath.Length > 0 ? PackUrlPathHead + fastFollowPath + PackUrlPathFoot : AppPaths.PackedDataPath;
        }

        m_packUrls[name] = url;
        Logger.LogInfo("RetrievePackUrl: " + name + ": " + url);
        return url;
    }

    private static string GetInstallTimePackPath(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        try
        {
            if (s_splitPublicSourceDirs is null)
            {
                IAndroidObject activity = AndroidRuntime.Bridge.CurrentActivity ?? throw new AndroidBridgeException("no current activity");
                IAndroidObject packageManager = activity.Call<IAndroidObject>("getPackageManager");
                string packageName = activity.Call<string>("getPackageName");
                IAndroidObject info = packageManager.Call<IAndroidObject>("getApplicationInfo", packageName, 0);
                s_splitPublicSourceDirs = info.Get<string[]>("splitPublicSourceDirs") ?? [];
            }

            foreach (string path in s_splitPublicSourceDirs)
            {
                if (path.Contains(name, StringComparison.Ordinal))
                {
                    return path;
                }
            }
        }
        catch (Exception e) when (e is AndroidBridgeException or InvalidCastException)
        {
            Logger.LogError("GetInstallTimePackPath " + name + ": error: " + e.Message);
        }

        return string.Empty;
    }

    private static string GetFastFollowPackPath(string name)
    {
        try
        {
            return AssetPackDelivery.Service.GetAssetPackPath(name) ?? string.Empty;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogError("GetFastFollowPackPath " + name + ": error: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>The bundle provider's packed-copy path of a bundle: inside its asset pack when its position names one.</summary>
    public string? PathTransform(IResourceLocation location, string fileName)
    {
        int position = location.Data is ZnAssetBundleRequestOptions options ? options.ResourcePosition : 0;
        string relativePath = ContentStoreDefine.k_StreamingAssetSubFolder + "/" + fileName;
        List<GameLoaderConfig.AssetPackConfig>? packs = m_Config?.assetPackConfigList;
        if (position <= 0 || packs is null || position > packs.Count || packs[position - 1]?.name is not { } packName)
        {
            if (position > 0)
            {
                Logger.LogErrorFormat("[AabAssetManager](PathTransform)no asset pack at position {0}: {1}", position, fileName);
            }

            return ZnAssetBundleProvider.GetDefaultStreamingAssetRelativePath(fileName);
        }

        string? result = GetFileUrl(packName, relativePath);
        Logger.LogDebug("ZnAssetBundleProvider PathTransform: relativePath: " + relativePath + "\n" +
            StringUtility.Format("resourcePosition: {0}, retStr: \n{1}\nInternalId: {2}", position, result, location.InternalId));
        return result;
    }

    private static bool IsRelativeInside(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains(':', StringComparison.Ordinal) ||
            relativePath.Contains('!', StringComparison.Ordinal) || relativePath.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (string part in relativePath.Split('/', '\\'))
        {
            if (part is "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Forgets the split package paths read from the system (tests).</summary>
    internal static void ResetStatics()
    {
        s_splitPublicSourceDirs = null;
        Instance = null;
    }
}
