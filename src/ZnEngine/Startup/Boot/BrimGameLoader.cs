using System.Reflection;
using Platform.Core;
using Platform.Device;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using ZnEngine.SDK;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>Steps of the boot loader; a retry re-runs the current one.</summary>
public enum InitStep
{
    None = 0,
    InitLogger = 1,
    InitSDK = 2,
    InitAABAssetManager = 3,
    RequestLocalPatchSetting = 4,
    RequestRemotePatchSetting = 5,
    InitPatchManager = 6,
    OpenPatchView = 7,
}

/// <summary>
/// The first client code that runs: it sits in the boot scene and walks the client from launch to the start-up
/// stages: the log file, the publisher SDK and the boot-step reports, the patch manager with the local and remote
/// patch settings, the patch front-end, then the boot progress view and the game-script module's <c>Main.Init</c>.
/// Each step shows a notice; a failed one shows the failure panel, whose retry button re-runs the step.
/// </summary>
/// <remarks>Main thread only; the SDK, patch-manager and view callbacks arrive on the main thread.</remarks>
public sealed class BrimGameLoader : BootLoaderBehaviour
{
    public const string k_GameInitView = "BrimGameInitView";

    private const int k_InitGameStageMax = 17;

    private BrimPatchSettingProvider? m_BrimPatchSettingProvider;
    private BrimGameInitUI? m_GameInitUI;
    private int m_BackupHostIndex = -1;

    /// <summary>Raised when the game could not be started (the reason); the executable decides how the process ends.</summary>
    public static event Action<string>? GameStartFailed;

    /// <summary>Raised with the text of every failure notice (the player may retry; an unattended run cannot).</summary>
    public static event Action<string>? BootStepFailed;

    /// <summary>Raised with every start-up stage report after the loader has handled it.</summary>
    public static event Action<InitGameStage, float>? GameStageReported;

    public int BackupHostIndex => m_BackupHostIndex;

    public BrimPatchSettingProvider? PatchSettingProvider => m_BrimPatchSettingProvider;

    public BrimGameInitUI? GameInitUI => m_GameInitUI;

    protected override void Start()
    {
        Logger.LogInfo("[GameLoader](Start)Start");
        InitLogger();
        if (Config.enableSDK)
        {
            InitSDK();
        }
        else
        {
            InitPatch();
        }
    }

    public bool InitLogger()
    {
        OnInitStep(InitStep.InitLogger, "初始化日志模块");
        return OpenLogFile();
    }

    public void InitSDK()
    {
        OnInitStep(InitStep.InitSDK, "初始化SDK");
        SDKBridge.Init(OnInitSDKCallback);
    }

    public void OnInitSDKCallback(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Logger.LogErrorFormat("[GameLoader](OnInitSDKCallback)SDK init failed:[{0}]", error);
            OnInitStepFailed("初始化SDK失败，点击重试");
            return;
        }

        HySDKConfig(SDKBridge.GetAppConfigNative());
        InitReporter();
        InitPatch();
    }

    private void HySDKConfig(hysdk.HyAppConfigBean config)
    {
        Config.gid = config.gameId;
        Config.pid = config.partnerId;
    }

    public void InitReporter()
    {
        GameLoaderConfig c = Config;
        ClickReporter.enableReport = c.enableSDK;
        ClickReporter.imeiReportURL = c.imeiReportURL;
        ClickReporter.clickReportURL = c.clickReportURL;
        ClickReporter.gameCode = c.gameCode;
        ClickReporter.plat = c.plat;
        ClickReporter.pid = c.pid;
        ClickReporter.gid = c.gid;
        ClickReporter.traceId = SystemInfoUtility.GetImei();
        ClickReporter.ReportImei();
        ClickReporter.Report(ClickReporter.k_ReportType_Launch);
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
        ClickReporter.Report(ClickReporter.k_ReportType_InitPatchMgr);
        PatchManager manager = PatchManager.Instance ?? PatchManager.Create();
        m_BrimPatchSettingProvider = new BrimPatchSettingProvider();
        m_BrimPatchSettingProvider.SetRemoteUrl(Config.hostName + "/" + Config.patchSettingPath);
        manager.SetPatchSettingProvider(m_BrimPatchSettingProvider);
    }

    public void LoadLocalPatchSetting()
    {
        ClickReporter.Report(ClickReporter.k_ReportType_LoadLocalPatchSetting);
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
        if (setting is not BrimPatchSetting)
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
        ClickReporter.Report(ClickReporter.k_ReportType_ReqRemotePatchSetting);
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
        if (setting is not BrimPatchSetting remote)
        {
            Logger.LogErrorFormat("[GameLoader](OnLoadRemotePatchSetting)Convert Failed:[{0}][{1}]", setting.GetType(), setting);
            OnInitStepFailed("远程更新配置非法");
            return;
        }

        if (m_BrimPatchSettingProvider is not null)
        {
            m_BrimPatchSettingProvider.RemotePatchSetting = remote;
        }

        InitCrashReporter(SDKBridge.GetAppConfigNative().gameId, remote.FullVersionString, SystemInfoUtility.GetImei());
        _ = PatchManagerInitialize();
    }

    /// <summary>Sets the phone builds' crash-report SDK up when the configuration asks for it; nothing elsewhere.</summary>
    public void InitCrashReporter(string channel, string version, string userid)
    {
        string appId;
        switch (Application.Platform)
        {
            case RuntimePlatform.Android:
                appId = Config.crashReportAppidAndroid;
                break;
            case RuntimePlatform.IPhonePlayer:
                appId = Config.crashReportAppidIOS;
                break;
            default:
                return;
        }

        if (!Config.openCrashReport || CrashReport.Sdk is not { } sdk)
        {
            return;
        }

        bool debugMode = CrashReport.IsDevelopmentBuild;
        Logger.LogDebugFormat("[GameLoader](InitCrashReporter)debug mode:[{0}] open:[{1}]", debugMode, Config.openCrashReport);
        sdk.SetDebugMode(debugMode);
        sdk.ConfigDefault(channel, version, userid, 0);
        sdk.Init(appId);
        sdk.EnableExceptionHandler();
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
        catch (Exception e)
        {
            Logger.LogErrorFormat("[GameLoader](PatchManagerInitialize)Initialize threw:[{0}]", e.Message);
            ok = false;
        }

        if (ok)
        {
            if (manager.EnableRemoteMode)
            {
                StartPatchStep();
            }
            else
            {
                EnterGame();
            }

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

    public void StartPatchStep()
    {
        Logger.LogInfo("[GameLoader](StartPatchStep) start patch stage!");
        m_CurrentStep = InitStep.OpenPatchView;
        BrimPatcher.Instance.Init(OnPatchStageFinish, m_BrimPatchSettingProvider,
            m_LocalPatchSetting as BrimPatchSetting, m_RemotePatchSetting as BrimPatchSetting);
    }

    public void OnPatchStageFinish(bool succeed, string errorMsg)
    {
        if (succeed)
        {
            EnterGame();
        }
        else
        {
            OnInitStepFailed(errorMsg);
        }
    }

    public void EnterGame()
    {
        HandOverLogger();
        Main.InitGameStageCallback = OnInitGameStage;
        Assembly? module = s_LoadModule(k_GameModuleName);
        if (module is null)
        {
            FailGame("[GameLoader](EnterGame)game module not found:[" + k_GameModuleName + "]");
            return;
        }

        if (InitUIManager.Instance is not { } ui)
        {
            OnGameInitView(null, module);
            return;
        }

        ui.OpenUIAsync(k_GameInitView, go => OnGameInitView(go, module));
    }

    private void OnGameInitView(SceneObject? go, Assembly module)
    {
        InitUIManager.Instance?.CloseUI(BrimPatcher.k_PathViewKey);
        BrimGameInitUI? view = go != null ? go.GetComponent<BrimGameInitUI>() : null;
        if (view is null)
        {
            OnInitStepFailed("GameInitUI Load Failed!");
            return;
        }

        m_GameInitUI = view;
        view.SetProgress(0f, true, true, 1f, null);
        view.SetLoadDesc("启动游戏中");
        m_RemotePatchSetting ??= m_LocalPatchSetting;
        ClickReporter.Report(ClickReporter.k_ReportType_InitGame);
        var setting = m_RemotePatchSetting as BrimPatchSetting ?? new BrimPatchSetting();
        if (view.txtVersion is not null)
        {
            view.txtVersion.TextValue = BrimPatcher.VersionText(setting);
        }

        if (FindMainInit(module, "EnterGame") is { } init)
        {
            InvokeMainInit(init, setting, "EnterGame");
        }
    }

    protected override void RaiseGameStartFailed(string reason) => GameStartFailed?.Invoke(reason);

    protected override void RaiseBootStepFailed(string noticeContent) => BootStepFailed?.Invoke(noticeContent);

    public void OnInitGameStage(InitGameStage stage, float percent)
    {
        Logger.LogDebugFormat("InitGameStageCallback:[{0}][{1}]", stage, Time.FrameCount);
        if ((int)stage == k_InitGameStageMax)
        {
            BrimPatcher.Instance.ChangeStage(EPatchStageType.SilentDownload);
        }
        else
        {
            m_GameInitUI?.SetProgress(((int)stage / (float)k_InitGameStageMax + percent / k_InitGameStageMax) * 0.5f, false, true, 1f, null);
        }

        GameStageReported?.Invoke(stage, percent);
    }

    /// <summary>The retry button: hides the failure panel and re-runs the current step.</summary>
    public override void OnRetry()
    {
        failedNoticeGO?.SetActive(false);
        switch (m_CurrentStep)
        {
            case InitStep.InitLogger:
                InitLogger();
                break;
            case InitStep.InitSDK:
                InitSDK();
                break;
            case InitStep.RequestLocalPatchSetting:
                LoadLocalPatchSetting();
                break;
            case InitStep.RequestRemotePatchSetting:
                m_BrimPatchSettingProvider?.SetRemoteUrl(NextHost() + "/" + Config.patchSettingPath);
                LoadRemotePatchSetting();
                break;
            case InitStep.InitPatchManager:
                _ = PatchManagerInitialize();
                break;
            case InitStep.OpenPatchView:
                StartPatchStep();
                break;
        }
    }

    /// <summary>The host a retry of the remote setting uses: the backups in order, then the primary again.</summary>
    internal string NextHost()
    {
        string host = Config.hostName;
        if (Config.backupHostNameList is { } backups)
        {
            m_BackupHostIndex++;
            if (m_BackupHostIndex < backups.Count)
            {
                host = backups[m_BackupHostIndex];
            }
            else
            {
                m_BackupHostIndex = -1;
            }
        }

        return host;
    }
}
