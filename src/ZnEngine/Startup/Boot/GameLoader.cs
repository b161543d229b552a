using System.Collections;
using System.Reflection;
using Platform.Content;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>
/// The earlier boot loader, a second entry the client can be told to take: the same notice-and-retry steps as
/// <see cref="BrimGameLoader"/>, but a fixed channel id instead of the publisher SDK, optional app-store asset
/// packs, the Talo or the default patch-setting provider on the "Android" folder, and the <see cref="Patch"/>
/// front-end in its own patch view; the game is entered half a second after patching is done.
/// </summary>
/// <remarks>
/// Main thread only. Start-up is entered through <c>Main.Init</c> with this loader's configuration and a Brim
/// setting made from its patch setting (the shared members copied, the Brim-only ones at their defaults). A log
/// file that cannot be opened does not stop the boot: it goes on without the file sink.
/// </remarks>
public sealed class GameLoader : BootLoaderBehaviour
{
    public const string k_ChannelKey = "ChannelID";

    /// <summary>The platform folder of the patch-setting URL.</summary>
    public const string k_PlatformFolder = "Android";

    private static string? m_ChannelID;

    public bool useTaloPatchSettingProvider = true;

    private Patch? m_PatchScript;
    private TaloPatchSettingProvider? m_TaloPatchSettingProvider;
    private DefaultPatchSettingProvider? m_DefaultPatchSettingProvider;
    private DefaultPatchSettingProvider? m_CurrentPatchSettingProvider;

    /// <summary>Raised when the game could not be started (the reason).</summary>
    public static event Action<string>? GameStartFailed;

    /// <summary>Raised with the text of every failure notice.</summary>
    public static event Action<string>? BootStepFailed;

    /// <summary>Raised with every start-up stage report, after the patch view has shown it.</summary>
    public static event Action<InitGameStage, float>? GameStageReported;

    public static string? ChannelID
    {
        get => m_ChannelID;
        set => m_ChannelID = value;
    }

    public Patch? PatchScript => m_PatchScript;

    public IPatchSettingProvider? CurrentPatchSettingProvider => m_CurrentPatchSettingProvider;

    protected override void Start()
    {
        Logger.LogInfo("[GameLoader](Start)Start");
        InitLogger();
        InitSDK();
        if (Config.isAAB)
        {
            InitAABAssetManager();
        }
        else
        {
            InitPatch();
        }
    }

    public bool InitLogger()
    {
        OnInitStep(InitStep.InitLogger, "初始化日志模块");
        if (!OpenLogFile())
        {
            EngineConsole.LogWarning("[GameLoader](InitLogger)the log file could not be opened; the boot goes on without it");
            return false;
        }

        return true;
    }

    public void InitSDK()
    {
        OnInitStep(InitStep.InitSDK, "SDK");
        ChannelID = "10001";
        if (!string.IsNullOrEmpty(ChannelID))
        {
            RuntimeProperties.SetPropertyValue(k_ChannelKey, ChannelID);
        }
    }

    public void InitAABAssetManager()
    {
        OnInitStep(InitStep.InitAABAssetManager, "AAB模块");
        var go = new SceneObject("AabAssetManager");
        SceneObject.DontDestroyOnLoad(go);
        AabAssetManager packs = go.AddComponent<AabAssetManager>();

        // A restart text stays on the notice line while the packs are retried, so a waiting boot says why.
        packs.Init(Config, (_, message) =>
        {
            if (message.Contains("error:", StringComparison.Ordinal))
            {
                SetNotice(message);
            }
        }, InitPatch);
    }

    public void InitPatch()
    {
        Logger.LogInfo("[GameLoader](InitPatch)Begin");
        UIManager.Instance.GetEventSystem();
        InitPatchManager();
        LoadLocalPatchSetting();
    }

    public void InitPatchManager()
    {
        PatchManager manager = Manager;
        if (useTaloPatchSettingProvider)
        {
            m_TaloPatchSettingProvider = new TaloPatchSettingProvider();
            m_CurrentPatchSettingProvider = m_TaloPatchSettingProvider;
        }
        else
        {
            m_DefaultPatchSettingProvider = new DefaultPatchSettingProvider();
            m_CurrentPatchSettingProvider = m_DefaultPatchSettingProvider;
        }

        m_CurrentPatchSettingProvider.SetRemoteUrl(Config.hostName + "/" + Config.patchSettingPath + "/" + k_PlatformFolder);
        manager.SetPatchSettingProvider(m_CurrentPatchSettingProvider);
        manager.OnError = OnPatchError;
    }

    public void LoadLocalPatchSetting()
    {
        OnInitStep(InitStep.RequestLocalPatchSetting, "正在加载本地更新配置");
        Manager.LoadLocalPatchSetting(OnLoadLocalPatchSetting);
    }

    public void OnLoadLocalPatchSetting(PatchSettingBase? setting)
    {
        if (setting is null)
        {
            Logger.LogError("[GameLoader](OnLoadLocalPatchSetting)Load Failed");
            OnInitStepFailed("加载本地版本配置失败");
            return;
        }

        m_LocalPatchSetting = setting;
        if (useTaloPatchSettingProvider && setting is not TaloPatchSetting)
        {
            Logger.LogErrorFormat("[GameLoader](OnLoadLocalPatchSetting)Convert Failed:[{0}][{1}]", setting.GetType(), setting);
            OnInitStepFailed("本地版本配置非法");
            return;
        }

        if (Manager.EnableRemoteMode)
        {
            LoadRemotePatchSetting();
        }
        else
        {
            _ = PatchManagerInitialize();
        }
    }

    public void LoadRemotePatchSetting()
    {
        OnInitStep(InitStep.RequestRemotePatchSetting, "正在加载远程更新配置");
        Manager.LoadRemotePatchSetting(OnLoadRemotePatchSetting, k_RemotePatchSettingTimeout, k_RemotePatchSettingRetryCount);
    }

    public void OnLoadRemotePatchSetting(PatchSettingBase? setting)
    {
        if (setting is null)
        {
            Logger.LogError("[GameLoader](OnLoadRemotePatchSetting)Load Failed");
            OnInitStepFailed("加载远程更新配置失败");
            return;
        }

        m_RemotePatchSetting = setting;
        if (useTaloPatchSettingProvider)
        {
            if (setting is not TaloPatchSetting talo)
            {
                Logger.LogErrorFormat("[GameLoader](OnLoadRemotePatchSetting)Convert Failed:[{0}][{1}]", setting.GetType(), setting);
                OnInitStepFailed("远程更新配置非法");
                return;
            }

            if (m_TaloPatchSettingProvider is not null)
            {
                m_TaloPatchSettingProvider.RemotePatchSetting = talo;
            }
        }

        _ = PatchManagerInitialize();
    }

    public async Task PatchManagerInitialize()
    {
        Logger.LogInfo("[GameLoader](PatchManagerInitialize)Init PatchManager");
        OnInitStep(InitStep.InitPatchManager, "正在初始化更新模块");
        PatchManager manager = Manager;
        bool ok;
        try
        {
            ok = await manager.Initialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.LogErrorFormat("[GameLoader](PatchManagerInitialize)Initialize threw:[{0}]", e.Message);
            ok = false;
        }

        if (ok)
        {
            Logger.LogInfo("[GameLoader](PatchManagerInitialize)OpenPatchUI");
            OpenPatchUI();
            return;
        }

        if (manager.IsInitialize)
        {
            SetNotice("初始化更新模块失败,请重启");
            BootStepFailed?.Invoke("初始化更新模块失败,请重启");
        }
        else
        {
            OnInitStepFailed("获取更新配置失败,请重试!!!");
        }
    }

    public void OpenPatchUI()
    {
        OnInitStep(InitStep.OpenPatchView, "正在打开Patch UI");
        string address = Config.patchUIAddress;
        if (InitUIManager.Instance is not { } ui)
        {
            OnInitStepFailed("打开Patch UI失败");
            return;
        }

        ui.OpenUIAsync(address, go =>
        {
            if (go is null)
            {
                OnInitStepFailed("打开Patch UI失败");
                return;
            }

            if (go.GetComponent<Patch>() is not { } patch)
            {
                Logger.LogErrorFormat("[GameLoader](OpenPatchUI)Patch component not found on the view:[{0}]", address);
                ui.CloseUI(address);
                OnInitStepFailed("打开Patch UI失败");
                return;
            }

            m_PatchScript = patch;
            patch.Init(EnterGame, m_CurrentPatchSettingProvider, useTaloPatchSettingProvider, m_LocalPatchSetting, m_RemotePatchSetting);
            gameLoaderNoticeGO?.SetActive(false);
        });
    }

    /// <summary>Patching is done: the view is closed and opened afresh for the start-up stages, then the game starts.</summary>
    public void EnterGame()
    {
        InitUIManager.Instance?.CloseUI(Config.patchUIAddress);
        m_PatchScript = null;
        StartCoroutine(EnterGameRoutine());
    }

    private IEnumerator EnterGameRoutine()
    {
        yield return null;
        if (InitUIManager.Instance is not { } ui)
        {
            StartCoroutine(LoadingRoutine());
            yield break;
        }

        ui.OpenUIAsync(Config.patchUIAddress, go =>
        {
            StartCoroutine(LoadingRoutine());
            m_PatchScript = go?.GetComponent<Patch>();
        });
    }

    private IEnumerator LoadingRoutine()
    {
        HandOverLogger();
        yield return new WaitForSeconds(0.5f);
        Assembly? module = s_LoadModule(k_GameModuleName);
        if (module is null)
        {
            FailGame("[GameLoader](LoadingRoutine)game module not found:[" + k_GameModuleName + "]");
            yield break;
        }

        if (FindMainInit(module, "LoadingRoutine") is not { } init)
        {
            yield break;
        }

        // The patch view of the start-up stages shows them first; the client hears of them after it.
        Action<InitGameStage, float>? view = Main.InitGameStageCallback;
        Main.InitGameStageCallback = (stage, percent) =>
        {
            view?.Invoke(stage, percent);
            GameStageReported?.Invoke(stage, percent);
        };
        InvokeMainInit(init, ToBrimPatchSetting(m_RemotePatchSetting ?? m_LocalPatchSetting), "LoadingRoutine");
    }

    /// <summary>The start-up's patch setting from this loader's: the shared members copied, the Brim-only ones at their defaults.</summary>
    public static BrimPatchSetting ToBrimPatchSetting(PatchSettingBase? setting)
    {
        var brim = new BrimPatchSetting();
        if (setting is null)
        {
            return brim;
        }

        brim.m_ResourceVersion = setting.m_ResourceVersion;
        brim.m_CDNUrlReplaceKey = setting.m_CDNUrlReplaceKey;
        brim.m_CDNUrl = setting.m_CDNUrl;
        brim.m_MaxDownloadRequestCount = setting.m_MaxDownloadRequestCount;
        brim.m_DownloadRetryCount = setting.m_DownloadRetryCount;
        brim.m_WebRequestTimeout = setting.m_WebRequestTimeout;
        brim.m_WebRequestTimeoutBytes = setting.m_WebRequestTimeoutBytes;
        brim.m_SyncDownloadTimeout = setting.m_SyncDownloadTimeout;
        brim.m_RedirectLimit = setting.m_RedirectLimit;
        brim.m_AutoClearBundleLimitSize = setting.m_AutoClearBundleLimitSize;
        brim.m_DecompressStreamingAssetsResources = setting.m_DecompressStreamingAssetsResources;
        brim.m_MaxRecompressAssetBundleRequest = setting.m_MaxRecompressAssetBundleRequest;
        brim.m_EnableBackgroundDownload = setting.m_EnableBackgroundDownload;
        brim.m_MaxBackgroundDownloadRequest = setting.m_MaxBackgroundDownloadRequest;
        if (setting is TaloPatchSetting talo)
        {
            brim.m_CDNUrlList = new List<string>(talo.m_CDNUrlList);
            brim.m_FastSilentDownloadSize = talo.m_FastSilentDownloadSize;
            brim.m_FastSilentDownloadCount = talo.m_FastSilentDownloadCount;
            brim.m_SlowSilentDownloadSize = talo.m_SlowSilentDownloadSize;
            brim.m_SlowSilentDownloadCount = talo.m_SlowSilentDownloadCount;
            brim.m_SlowSilentDownloadInterval = talo.m_SlowSilentDownloadInterval;
            brim.m_DisableAutoSilentDownload = talo.m_DisableAutoSilentDownload;
            brim.m_EnableSilentDownloadTag = talo.m_EnableSilentDownloadTag;
            brim.m_TestCustomDownload = talo.m_TestCustomDownload;
        }

        return brim;
    }

    public void OnPatchError(PatchManager.ErrorType errorType) => m_PatchScript?.OnPatchError(errorType);

    protected override void RaiseGameStartFailed(string reason) => GameStartFailed?.Invoke(reason);

    protected override void RaiseBootStepFailed(string noticeContent) => BootStepFailed?.Invoke(noticeContent);

    /// <summary>The retry button: hides the failure panel and asks again for what step 4, 5 or 6 asked; other steps do nothing.</summary>
    public override void OnRetry()
    {
        failedNoticeGO?.SetActive(false);
        switch (m_CurrentStep)
        {
            case InitStep.RequestLocalPatchSetting:
                Manager.LoadLocalPatchSetting(OnLoadLocalPatchSetting);
                break;
            case InitStep.RequestRemotePatchSetting:
                Manager.LoadRemotePatchSetting(OnLoadRemotePatchSetting, k_RemotePatchSettingTimeout, k_RemotePatchSettingRetryCount);
                break;
            case InitStep.InitPatchManager:
                _ = PatchManagerInitialize();
                break;
        }
    }
}
