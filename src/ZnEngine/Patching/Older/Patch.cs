using System.Globalization;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.Web;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.ResourceManagement;

/// <summary>The stages of <see cref="Patch"/>.</summary>
public enum EPatchStage
{
    None = 0,
    Init = 1,
    DecompressPackedResources = 2,
    DecompressingPackedResources = 3,
    CheckResourceVersion = 4,
    CheckRemoteCatalog = 5,
    CheckingRemoteCatalog = 6,
    CheckIsWifi = 7,
    ForceDownloading = 8,
    SilentDownloading = 9,
    CustomForceDownloading = 10,
    CustomSilentDownloading = 11,
    Finished = 12,
}

/// <summary>
/// The patch front-end of the older boot loader, a component of its patch view: a per-frame stage machine drives
/// the patch manager through the first-start copy, the resource-version and catalog checks (with the backup CDN),
/// the mobile-data question, the forced and the silent download, and shows each step in the view.
/// </summary>
/// <remarks>
/// Main thread only. Every failure the player sees uses the one failure notice; the machine waits until it is
/// confirmed, checks the network, then retries the step that failed. Silent restarts after the game has been
/// entered are bounded (<see cref="k_MaxSilentRestarts"/>, 1 s doubling up to 30 s).
/// </remarks>
public sealed partial class Patch : Behaviour
{
    public const float k_CalculateDownloadSpeedInterval = 1.0f;
    public const double k_BytesToKB = 1024.0;
    public const double k_BytesToMB = 1048576.0;
    public const string k_ProgressBarKey = "PatchProgressBar";
    public const string k_DownloadSizeTextFormat = "立即下载部分文件大小:{0} {1}\n边玩边下部分文件大小:{2} {3}\n总更新量大小:{4} {5}";
    public const string k_DownloadInfoTextFormat = "当前速度：{0} {1}/s，已经下载 {2}/{3} {4}.";
    public const string k_NoticeTextDownloadFailed = "当前网络状况不好，下载失败！\n尝试重试下载";
    public const string k_NoticeTextCheckRemoteCatalogInfoFailed = "获取远程资源信息失败！\n请重试";
    public const string k_SilentDownloadTagInfoFormat = "Tag：{0}\n总大小:{1} MB\n当前进度：{2} %";

    /// <summary>Restarts of a silent download that failed after the game was entered.</summary>
    public const int k_MaxSilentRestarts = 49;

    private const int k_InitGameStageMax = 17;
    private const float k_TimeSlice = 0.5f;

    public SceneObject? noNetworkNoticeGO;
    public SceneObject? noWifiNoticeGO;
    public SceneObject? silentDownloadNoticeGO;
    public SceneObject? silentDownloadTagGO;
    public SceneObject? forceDownloadNoticeGO;
    public SceneObject? engineVersionNoticeGO;
    public SceneObject? operationFailedNoticeGo;
    public SceneObject? priorityDownloadGO;
    public SceneObject? downloadProcessRoot;
    public Button? noWifiConfirmButton;
    public Button? noNetworkEnterGameButton;
    public Button? enterGameButton;
    public Button? operationFailedConfirmButton;
    public Text? downloadSizeText;
    public Text? currentResourceVersionText;
    public Text? remoteResourceVersionText;
    public Text? currentEngineVersionText;
    public Text? gitCommitText;
    public Text? processNoticeText;
    public Text? fpsText;
    public Text? showFrameText;
    public Text? operationFailedNoticeText;
    public bool testNoNetwork;

    private Action? m_EnterGameCallback;
    private EPatchStage m_CurrentStage = EPatchStage.None;
    private bool m_EnterGame;
    private TaloPatchSettingProvider? m_TaloPatchSettingProvider;
    private PatchSettingBase? m_LocalPatchSetting;
    private PatchSettingBase? m_RemotePatchSetting;
    private long m_ForceDownloadBytes;
    private long m_SilentDownloadBytes;
    private long m_DownloadSpeed;
    private float m_DownloadSpeedTime;
    private long m_DownloadSpeedStartBytes;
    private SceneObject? m_ProgressBarGO;
    private Text? m_ProgressNoticeContent;
    private Image? m_ProgressSlider;
    private bool m_ProgressBarLoading;
    private readonly float m_Interval = 0.5f;
    private float m_Accum;
    private int m_TotalFrame;
    private float m_TimeLeft = 0.5f;
    private bool m_ShouldCheckNetWork;
    private bool m_ShowOperationFailedNotice;
    private Action<InitGameStage, float>? m_StageHandler;
    private readonly RestartBackoff m_SilentRestarts = new(k_MaxSilentRestarts, 1f, 30f);

    /// <summary>Where the network check looks; the device's reachability unless a test puts another.</summary>
    internal static Func<NetworkReachability> s_Reachability = static () => InternetReachability.Current;

    /// <summary>Raised with the text of every failure notice before it waits for its confirm button: a run that nobody watches ends on it.</summary>
    public static event Action<string>? OperationFailedNoticeShown;

    public EPatchStage CurrentStage => m_CurrentStage;

    public bool IsGameEntered => m_EnterGame;

    public bool IsOperationFailedNoticeShown => m_ShowOperationFailedNotice;

    public SceneObject? ProgressBar => m_ProgressBarGO;

    public long DownloadSpeed => m_DownloadSpeed;

    /// <summary>Restarts of the silent download after the game was entered.</summary>
    public RestartBackoff SilentRestarts => m_SilentRestarts;

    private static PatchManager? Manager => PatchManager.Instance;

    private TaloPatchSetting? RemoteTalo => m_TaloPatchSettingProvider is null ? null : m_TaloPatchSettingProvider.RemotePatchSetting ?? m_RemotePatchSetting as TaloPatchSetting;

    private bool TestCustomDownload => RemoteTalo?.m_TestCustomDownload ?? false;

    private bool EnableSilentDownloadTag => RemoteTalo?.m_EnableSilentDownloadTag ?? false;

    protected override void Awake()
    {
        UIManager.Instance.GetEventSystem();
        noWifiConfirmButton?.OnClick.AddListener(StartDownload);
        noNetworkEnterGameButton?.OnClick.AddListener(() =>
        {
            SetNotice("选择单机模式，正在进入游戏");
            SetStage(EPatchStage.Finished);
            EnterGame(true);
        });
        operationFailedConfirmButton?.OnClick.AddListener(OnOperationFailedConfirm);
        enterGameButton?.OnClick.AddListener(() =>
        {
            SetNotice("选择进入游戏下载，正在进入游戏");
            ReleaseProgressBar();
            EnterGame(false);
            GetSilentDownloadParams(out int count, out long size, out float interval);
            Manager?.SetSilentDownloadParams(count, size, interval);
        });
        if (Manager is { } manager)
        {
            PatchManager owner = manager;
            manager.PatchFinishCallback += () =>
            {
                if (owner.SceneObject is { } go && EngineObject.IsAlive(go))
                {
                    SceneObject.Destroy(go);
                }
            };
        }

        LoadProgressBar(active: false);
    }

    protected override void OnEnable()
    {
        m_StageHandler = OnInitGameStage;
        Main.InitGameStageCallback = m_StageHandler;
    }

    protected override void OnDisable()
    {
        ReleaseProgressBar();
        if (m_StageHandler is not null && Main.InitGameStageCallback == m_StageHandler)
        {
            Main.InitGameStageCallback = null;
        }

        m_StageHandler = null;
    }

    private void OnInitGameStage(InitGameStage stage, float percent)
    {
        Logger.LogDebugFormat("InitGameStageCallback:[{0}][{1}]", stage, Time.FrameCount);
        if (m_ProgressBarGO is null)
        {
            LoadProgressBar(active: true);
        }

        if ((int)stage == k_InitGameStageMax)
        {
            ReleaseProgressBar();
        }
        else
        {
            UpdateProgressBar((int)stage / (float)k_InitGameStageMax + percent / k_InitGameStageMax, stage.ToString());
        }
    }

    public void Init(Action? enterGameCallback, IPatchSettingProvider? patchSettingProvider, bool useTaloPatchSettingProvider,
        PatchSettingBase? localPatchSetting, PatchSettingBase? remotePatchSetting)
    {
        m_EnterGameCallback = enterGameCallback;
        m_LocalPatchSetting = localPatchSetting;
        m_RemotePatchSetting = remotePatchSetting;
        SetStage(EPatchStage.Init);
        m_SilentRestarts.Reset();
        if (localPatchSetting is not null && currentResourceVersionText is not null)
        {
            currentResourceVersionText.TextValue = localPatchSetting.m_ResourceVersion.ToString(CultureInfo.InvariantCulture);
        }

        if (remotePatchSetting is not null && remoteResourceVersionText is not null)
        {
            remoteResourceVersionText.TextValue = remotePatchSetting.m_ResourceVersion.ToString(CultureInfo.InvariantCulture);
        }

        if (Manager is not { EnableRemoteMode: true })
        {
            SetStage(EPatchStage.Finished);
            SetNotice("没有开启远程模式，正在进入游戏");
            EnterGame(true);
            return;
        }

        if (useTaloPatchSettingProvider)
        {
            m_TaloPatchSettingProvider = patchSettingProvider as TaloPatchSettingProvider;
            if (m_TaloPatchSettingProvider is null)
            {
                Logger.LogErrorFormat("[Patch](Init)Convert PatchSettingProvider Failed:[{0}]", patchSettingProvider);
                return;
            }
        }

        InitPriorityDownload();
        if (TestCustomDownload && Manager is { } manager)
        {
            manager.OnResourceLocationUpdateCallback = CollectCustomDownload;
        }
    }

    public void OnPatchError(PatchManager.ErrorType errorType)
    {
        SetNotice(errorType.ToString());
        ShowOperationFailedNotice("获取远程资源信息失败！请重试", k_NoticeTextCheckRemoteCatalogInfoFailed);
    }

    public void SetStage(EPatchStage stage) => m_CurrentStage = stage;

    /// <summary>From the catalog check back to its start; from a download stage, a retry of it.</summary>
    public void SwitchToNextStageWhenFailed()
    {
        if (m_CurrentStage == EPatchStage.CheckingRemoteCatalog)
        {
            SetStage(EPatchStage.CheckRemoteCatalog);
        }
        else if (m_CurrentStage is >= EPatchStage.ForceDownloading and <= EPatchStage.CustomSilentDownloading)
        {
            DoRetryDownload();
        }
    }

    private void EnterGame(bool destroyPatchManager)
    {
        noNetworkNoticeGO?.SetActive(false);
        noWifiNoticeGO?.SetActive(false);
        silentDownloadNoticeGO?.SetActive(false);
        forceDownloadNoticeGO?.SetActive(false);
        operationFailedNoticeGo?.SetActive(false);
        m_EnterGame = true;
        if (destroyPatchManager && Manager?.SceneObject is { } go && EngineObject.IsAlive(go))
        {
            SceneObject.Destroy(go);
        }

        m_EnterGameCallback?.Invoke();
    }

    protected override void Update()
    {
        UpdateFrameLabels();
        if (m_CurrentStage is < EPatchStage.Init or > EPatchStage.CustomSilentDownloading || Manager is not { IsInitialize: true } manager ||
            m_ShowOperationFailedNotice)
        {
            return;
        }

        if (m_ShouldCheckNetWork)
        {
            CheckNetwork();
            return;
        }

        switch (m_CurrentStage)
        {
            case EPatchStage.Init:
            {
                bool first = SystemInfoUtility.IsFirstTimeEnterGame();
                bool decompress = ZnAssetBundleProvider.DecompressStreamingAssetsResources;
                SetStage(first && decompress ? EPatchStage.DecompressPackedResources : EPatchStage.CheckResourceVersion);
                Logger.LogInfoFormat("[Patch](Update)Check Decompress:[{0}][{1}]", first, decompress);
                break;
            }

            case EPatchStage.DecompressPackedResources:
                SetStage(EPatchStage.DecompressingPackedResources);
                SetNotice("首次进入游戏，正在解压文件");
                UpdateProgressBar(0, string.Empty);
                manager.DecompressPackedResourcesAsync(OnDecompress, k_TimeSlice);
                break;
            case EPatchStage.CheckResourceVersion:
            {
                int local = m_LocalPatchSetting?.m_ResourceVersion ?? 0;
                int remote = m_RemotePatchSetting?.m_ResourceVersion ?? 0;
                Logger.LogInfoFormat("[Patch](Update)CheckResourceVersion:[{0}][{1}]", local, remote);
                if (local == remote)
                {
                    SetNotice("已经是最新资源版本，正在进入游戏");
                    SetStage(EPatchStage.Finished);
                    EnterGame(true);
                }
                else
                {
                    SetStage(EPatchStage.CheckRemoteCatalog);
                }

                break;
            }

            case EPatchStage.CheckRemoteCatalog:
                SetNotice("正在检查远程版本号信息");
                SetStage(EPatchStage.CheckingRemoteCatalog);
                manager.CheckNeedUpdateCatalog(OnCheckRemoteCatalog, 0);
                break;
            case EPatchStage.CheckIsWifi:
                if (s_Reachability() == NetworkReachability.ReachableViaCarrierDataNetwork)
                {
                    noWifiConfirmButton?.SceneObject.SetActive(true);
                    noWifiNoticeGO?.SetActive(true);
                }
                else
                {
                    noWifiNoticeGO?.SetActive(false);
                    StartDownload();
                }

                break;
        }
    }

    private void UpdateFrameLabels()
    {
        if (showFrameText is not null)
        {
            showFrameText.TextValue = Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        }

        float dt = Time.DeltaTime;
        m_TimeLeft -= dt;
        m_Accum += dt > 0 ? Time.TimeScale / dt : 0f;
        m_TotalFrame++;
        if (m_TimeLeft <= 0)
        {
            if (fpsText is not null)
            {
                fpsText.TextValue = (m_Accum / m_TotalFrame).ToString("F", CultureInfo.InvariantCulture);
            }

            m_TimeLeft = m_Interval;
            m_Accum = 0;
            m_TotalFrame = 0;
        }
    }

    // The last report of a finished copy may be (true, 0, 0): nothing to copy fills the bar, it is never 0 / 0.
    private void OnDecompress(bool finished, int current, int total)
    {
        SetNotice(StringUtility.Format("(仅首次启动app时需要) 正在解压文件:{0}/{1}", current, total));
        UpdateProgressBar(total > 0 ? current / (float)total : 1f, string.Empty);
        if (finished)
        {
            SetStage(EPatchStage.CheckResourceVersion);
            SetProgressBarActive(false);
        }
    }

    private void OnCheckRemoteCatalog(bool success, bool needUpdate)
    {
        if (success && needUpdate)
        {
            SetNotice("正在更新资源清单");
            Manager?.UpdateCatalogs(OnUpdateCatalogs, p => UpdateProgressBar(p, string.Empty));
        }
        else if (success)
        {
            SetNotice("无需更新清单，正在进入游戏");
            EnterGame(true);
            SetStage(EPatchStage.Finished);
        }
        else if (m_TaloPatchSettingProvider is not null && m_TaloPatchSettingProvider.CheckAndSwitchCDNUrl())
        {
            SetStage(EPatchStage.CheckRemoteCatalog);
        }
        else
        {
            Logger.LogError("[Patch](CheckRemoteCatalogValidCallback)Failed");
            ShowOperationFailedNotice("检查清单信息失败", "检查清单信息失败，请重试");
        }
    }

    private void OnUpdateCatalogs(long forceBytes, long silentBytes)
    {
        SetProgressBarActive(false);
        m_ForceDownloadBytes = forceBytes;
        m_SilentDownloadBytes = silentBytes;
        if (forceBytes > 0 || silentBytes > 0)
        {
            if (downloadSizeText is not null)
            {
                downloadSizeText.TextValue = SizeText(forceBytes, silentBytes);
            }

            SetStage(EPatchStage.CheckIsWifi);
            SetNotice("资源更新检查完毕，等待下载");
        }
        else
        {
            Logger.LogInfo("[Patch](UpdateCatalogsCallback)No need download");
            SetNotice("资源更新检查完毕，正在进入游戏");
            EnterGame(true);
            SetStage(EPatchStage.Finished);
        }
    }

    /// <summary>The three size lines of an update: forced, silent and their sum, each in its nearest unit.</summary>
    public static string SizeText(long forceBytes, long silentBytes)
    {
        float f = GetNearestUnitByBytes(forceBytes, out string fu);
        float s = GetNearestUnitByBytes(silentBytes, out string su);
        float t = GetNearestUnitByBytes(forceBytes + silentBytes, out string tu);
        return StringUtility.Format(k_DownloadSizeTextFormat, f, fu, s, su, t, tu);
    }

    public static float GetNearestUnitByBytes(long bytes, out string unitString) => BrimPatcher.GetNearestUnitByBytes(bytes, out unitString);

    public static float GetValueByUnit(long bytes, string unitString) => BrimPatcher.GetValueByUnit(bytes, unitString);

    private void StartDownload()
    {
        if (TestCustomDownload)
        {
            StartCustomDownload();
            return;
        }

        ResetSpeed();
        noWifiNoticeGO?.SetActive(false);
        SetProgressBarActive(true);
        SetNotice("正在进行更新下载");
        if (m_ForceDownloadBytes > 0)
        {
            StartForceDownload();
        }
        else if (m_SilentDownloadBytes > 0 && (m_TaloPatchSettingProvider is null || !(RemoteTalo?.m_DisableAutoSilentDownload ?? false)))
        {
            StartSilentDownload();
        }
        else
        {
            EnterGame(false);
        }
    }

    private void ResetSpeed()
    {
        m_DownloadSpeed = 0;
        m_DownloadSpeedTime = Time.ElapsedTime;
        m_DownloadSpeedStartBytes = 0;
    }

    private void StartForceDownload()
    {
        if (Manager is { } manager && manager.StartForceDownload(ForceDownloadCallback, k_TimeSlice))
        {
            SetStage(EPatchStage.ForceDownloading);
            SetProgressBarActive(true);
            forceDownloadNoticeGO?.SetActive(true);
            return;
        }

        // Refused (another download runs): the wait step asks again next frame.
        SetStage(EPatchStage.CheckIsWifi);
    }

    private void ForceDownloadCallback(PatchManager.ForceDownloadStage stage, float percent, long totalBytes)
    {
        switch (stage)
        {
            case PatchManager.ForceDownloadStage.Prepare:
                SetNotice("正在准备下载(当前阶段不会消耗任何流量)");
                UpdateProgressBar(percent, string.Empty);
                break;
            case PatchManager.ForceDownloadStage.Download:
                ShowDownloadProgress((long)(totalBytes * (double)percent), totalBytes, percent);
                break;
            case PatchManager.ForceDownloadStage.RecompressLZ4:
                SetNotice("正在优化资源(当前阶段不会消耗任何流量)");
                UpdateProgressBar(percent, string.Empty);
                break;
            case PatchManager.ForceDownloadStage.SuccessFinish:
                Logger.LogInfo("[Patch](ForceDownloadCallback)complete");
                forceDownloadNoticeGO?.SetActive(false);
                ReleaseProgressBar();
                if (m_SilentDownloadBytes <= 0)
                {
                    SetNotice("下载完毕，正在进入游戏");
                    EnterGame(false);
                }
                else if (m_TaloPatchSettingProvider is not null && !(RemoteTalo?.m_DisableAutoSilentDownload ?? false))
                {
                    SetNotice("正在下载资源(边玩边下可能会有卡顿感)");
                    StartSilentDownload();
                }
                else
                {
                    SetNotice("关闭边玩边下，正在进入游戏");
                    EnterGame(false);
                }

                break;
            case PatchManager.ForceDownloadStage.FailedFinish:
            case PatchManager.ForceDownloadStage.DiskFullExceptionFinish:
                DownloadFailed(stage.ToString());
                break;
        }
    }

    // The forced stage's download display: the bar with the size text, the background note and the speed sample.
    private void ShowDownloadProgress(long downloaded, long totalBytes, float fraction)
    {
        m_DownloadSpeedTime += Time.UnscaledDeltaTime;
        SetNotice(Manager?.AllowBackgroundDownload ?? false ? "正在进行更新下载(当前阶段最小化不会暂停下载)" : "正在进行更新下载");
        SampleSpeed(downloaded);
        UpdateProgressBar(fraction, DownloadInfoText(downloaded, totalBytes));
    }

    private void SampleSpeed(long downloaded)
    {
        if (m_DownloadSpeedTime >= k_CalculateDownloadSpeedInterval)
        {
            m_DownloadSpeed = (long)((downloaded - m_DownloadSpeedStartBytes) / k_CalculateDownloadSpeedInterval);
            m_DownloadSpeedTime = 0;
            m_DownloadSpeedStartBytes = downloaded;
        }
    }

    private string DownloadInfoText(long downloaded, long total)
    {
        float speed = GetNearestUnitByBytes(Math.Max(m_DownloadSpeed, 0), out string speedUnit);
        float all = GetNearestUnitByBytes(total, out string totalUnit);
        float done = GetValueByUnit(downloaded, totalUnit);
        return StringUtility.Format(k_DownloadInfoTextFormat, speed, speedUnit, done, all, totalUnit);
    }

    private void GetSilentDownloadParams(out int count, out long size, out float interval)
    {
        TaloPatchSetting? talo = RemoteTalo;
        if (m_TaloPatchSettingProvider is null || talo is null)
        {
            (count, size, interval) = (0, 10485760, 0);
        }
        else if (!m_EnterGame)
        {
            (count, size, interval) = (talo.m_FastSilentDownloadCount, talo.m_FastSilentDownloadSize, 0);
        }
        else
        {
            (count, size, interval) = (talo.m_SlowSilentDownloadCount, talo.m_SlowSilentDownloadSize, talo.m_SlowSilentDownloadInterval);
        }
    }

    private void StartSilentDownload()
    {
        Logger.LogInfo("[Patch](StartSilentDownload)");
        SetStage(EPatchStage.SilentDownloading);
        if (!m_EnterGame)
        {
            silentDownloadNoticeGO?.SetActive(true);
            noWifiNoticeGO?.SetActive(false);
            LoadProgressBar(active: true);
        }

        if (EnableSilentDownloadTag)
        {
            StartSilentDownloadByTags();
            return;
        }

        ResetSpeed();
        GetSilentDownloadParams(out int count, out long size, out float interval);
        Manager?.StartSilentDownload(SilentDownloadCallback, count, size, interval);
    }

    private void SilentDownloadCallback(PatchManager.SilentDownloadStage stage, float percent, long totalBytes)
    {
        if (!m_EnterGame)
        {
            ShowSilentProgress(percent, totalBytes);
        }

        switch (stage)
        {
            case PatchManager.SilentDownloadStage.Pause:
                if (!m_EnterGame)
                {
                    SetNotice("暂停下载");
                }

                break;
            case PatchManager.SilentDownloadStage.FailedFinish:
            case PatchManager.SilentDownloadStage.DiskFullExceptionFinish:
                if (m_EnterGame)
                {
                    RestartAfterEntering();
                }
                else
                {
                    DownloadFailed(stage.ToString());
                }

                break;
            case PatchManager.SilentDownloadStage.SuccessFinish:
                Logger.LogInfoFormat("[Patch](SilentDownloadCallback)Success:[{0}]", m_TaloPatchSettingProvider is null ? string.Empty : EnableSilentDownloadTag.ToString());
                if (EnableSilentDownloadTag && OnTagFinished())
                {
                    return;
                }

                AllSilentSuccess("[Patch](SilentDownloadCallback)All Success:");
                break;
        }
    }

    private void AllSilentSuccess(string logLine)
    {
        Logger.LogInfo(logLine);
        if (!m_EnterGame)
        {
            silentDownloadNoticeGO?.SetActive(false);
            ReleaseProgressBar();
            SetNotice("下载完毕，正在进入游戏");
            EnterGame(false);
        }
    }

    // After the game has been entered nobody can confirm a notice: the download starts again by itself, a bounded
    // number of times with growing pauses.
    private void RestartAfterEntering()
    {
        if (!m_SilentRestarts.Schedule(DoRetryDownload) && !m_SilentRestarts.IsWaiting)
        {
            Logger.LogErrorFormat("[Patch](RestartAfterEntering)silent download gave up after {0} restarts", m_SilentRestarts.Count);
        }
    }

    private void ShowSilentProgress(float percent, long totalBytes)
    {
        long downloaded;
        long total;
        float fraction;
        if (m_CurrentSilentDownloadTagObject is { } current)
        {
            current.UpdateProgress(percent, totalBytes);
            total = 0;
            double sum = 0;
            foreach (SilentDownloadTagObject tag in m_SilentDownloadTagObjects)
            {
                total += tag.TotalBytes;
                sum += tag.Percent * (double)tag.TotalBytes;
            }

            downloaded = (long)sum;
            fraction = total > 0 ? (float)(sum / total) : 0f;
        }
        else
        {
            total = totalBytes;
            downloaded = (long)(totalBytes * (double)percent);
            fraction = percent;
        }

        m_DownloadSpeedTime += Time.UnscaledDeltaTime;
        SampleSpeed(downloaded);
        UpdateProgressBar(fraction, DownloadInfoText(downloaded, total));
    }

    private void DownloadFailed(string stage)
    {
        Logger.LogInfoFormat("[Patch](DownloadFailedCallback)Stage:[{0}]", stage);
        forceDownloadNoticeGO?.SetActive(false);
        silentDownloadNoticeGO?.SetActive(false);
        ShowOperationFailedNotice("下载失败", k_NoticeTextDownloadFailed);
    }

    private void ShowOperationFailedNotice(string notice, string? content)
    {
        OperationFailedNoticeShown?.Invoke(content ?? notice);
        m_ShowOperationFailedNotice = true;
        SetNotice(notice);
        if (operationFailedNoticeText is not null)
        {
            operationFailedNoticeText.TextValue = content ?? notice;
        }

        operationFailedNoticeGo?.SetActive(true);
    }

    private void OnOperationFailedConfirm()
    {
        operationFailedNoticeGo?.SetActive(false);
        m_ShowOperationFailedNotice = false;
        Logger.LogInfoFormat("[Patch](OnOperationFailed)Stage:[{0}]", m_CurrentStage);
        if (m_CurrentStage is EPatchStage.CheckingRemoteCatalog or (>= EPatchStage.ForceDownloading and <= EPatchStage.CustomSilentDownloading))
        {
            m_ShouldCheckNetWork = true;
        }
    }

    private void CheckNetwork()
    {
        if (s_Reachability() == NetworkReachability.NotReachable)
        {
            ShowOperationFailedNotice("没有网络", "没有网络");
            return;
        }

        m_ShouldCheckNetWork = false;
        if (m_CurrentStage == EPatchStage.CheckingRemoteCatalog)
        {
            SetStage(EPatchStage.CheckRemoteCatalog);
        }
        else
        {
            DoRetryDownload();
        }
    }

    private void DoRetryDownload()
    {
        Logger.LogInfoFormat("[Patch](DoRetryDownload)[{0}]", m_CurrentStage);
        switch (m_CurrentStage)
        {
            case EPatchStage.ForceDownloading:
                StartForceDownload();
                break;
            case EPatchStage.SilentDownloading:
                StartSilentDownload();
                break;
            case EPatchStage.CustomForceDownloading:
                StartCustomForceDownload(null);
                break;
            case EPatchStage.CustomSilentDownloading:
                StartCustomSilentDownload();
                break;
            default:
                Logger.LogErrorFormat("[Patch](DoRetryDownload)Invalid Stage[{0}]", m_CurrentStage);
                break;
        }
    }

    private void SetNotice(string text)
    {
        if (processNoticeText is not null)
        {
            processNoticeText.TextValue = text;
        }
    }

    private void LoadProgressBar(bool active)
    {
        if (m_ProgressBarGO is not null || m_ProgressBarLoading)
        {
            if (m_ProgressBarGO is not null)
            {
                m_ProgressBarGO.SetActive(active);
            }

            return;
        }

        m_ProgressBarLoading = true;
        ZnResourceManager.InstantiateAsync(k_ProgressBarKey, (go, _) =>
        {
            m_ProgressBarLoading = false;
            if (go is null)
            {
                return;
            }

            if (!IsAlive(this))
            {
                ZnResourceManager.ReleaseInstance(go);
                return;
            }

            if (downloadProcessRoot is not null)
            {
                go.Transform.SetParent(downloadProcessRoot.Transform, false);
            }

            m_ProgressBarGO = go;
            m_ProgressNoticeContent = go.Transform.Find("Notice")?.SceneObject.GetComponent<Text>();
            m_ProgressSlider = go.Transform.Find("ProcessBar")?.SceneObject.GetComponent<Image>();
            if (m_ProgressNoticeContent is not null)
            {
                m_ProgressNoticeContent.TextValue = string.Empty;
            }

            if (m_ProgressSlider is not null)
            {
                m_ProgressSlider.FillAmount = 0;
            }

            go.SetActive(active);
        }, -1, null);
    }

    private void SetProgressBarActive(bool active)
    {
        if (m_ProgressBarGO is null)
        {
            Logger.LogError("[Patch](SetProgressBarActive)ProgressBar GO Null");
            return;
        }

        m_ProgressBarGO.SetActive(active);
    }

    private void UpdateProgressBar(float fraction, string text)
    {
        if (m_ProgressBarGO is null)
        {
            Logger.LogError("[Patch](UpdateProgressBar)ProgressBar GO Null");
            return;
        }

        if (!m_ProgressBarGO.ActiveSelf)
        {
            m_ProgressBarGO.SetActive(true);
        }

        if (m_ProgressNoticeContent is not null)
        {
            m_ProgressNoticeContent.TextValue = text;
        }

        if (m_ProgressSlider is not null)
        {
            m_ProgressSlider.FillAmount = fraction;
        }
    }

    private void ReleaseProgressBar()
    {
        if (m_ProgressBarGO is { } go)
        {
            ZnResourceManager.ReleaseInstance(go);
        }

        m_ProgressBarGO = null;
        m_ProgressNoticeContent = null;
        m_ProgressSlider = null;
    }

    /// <summary>
    /// A catalog URL transform for tests: the 26 characters from "ServerData" (or as many as there are) become
    /// "Catalog"; a URL without it is returned unchanged.
    /// </summary>
    public static string TestCatalogURLTransform(string originURL)
    {
        ArgumentNullException.ThrowIfNull(originURL);
        int at = originURL.IndexOf("ServerData", StringComparison.Ordinal);
        if (at < 0)
        {
            Logger.LogInfoFormat("[Patch](TestCatalogURLTransform)Don't need Transform, originURL:[{0}]", originURL);
            return originURL;
        }

        string result = originURL.Remove(at, Math.Min(26, originURL.Length - at)).Insert(at, "Catalog");
        Logger.LogDebugFormat("[Patch](TestCatalogURLTransform)originURL:[{0}], transformURL:[{1}]", originURL, result);
        return result;
    }
}
