using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Opens the patch view, writes its version label and goes to the copy-out or the version check.</summary>
public sealed class BrimPatchStageInit : IBrimPatchStage
{
    public void Enter(BrimPatcher patcher)
    {
        patcher.OpenView(BrimPatcher.k_PathViewKey, go =>
        {
            BrimPatchUI? ui = go != null ? go.GetComponent<BrimPatchUI>() : null;
            if (ui is null)
            {
                if (go != null)
                {
                    Logger.LogErrorFormat("[BrimPatchStageInit](Enter)no BrimPatchUI on the view:[{0}]", BrimPatcher.k_PathViewKey);
                }

                patcher.StageError("打开Patch UI失败");
                return;
            }

            if (ui.txtVersion is not null)
            {
                ui.txtVersion.TextValue = BrimPatcher.VersionText(patcher.LocalPatchSetting);
            }

            patcher.PatchUI = ui;
            patcher.ChangeStage(patcher.IsFirstTimeEnterGame() && ZnAssetBundleProvider.DecompressStreamingAssetsResources
                ? EPatchStageType.DecompressPackedResources
                : EPatchStageType.CheckVersion);
        });
    }

    public void Update()
    {
    }

    public void Exit()
    {
    }
}

/// <summary>Copies the packed resources out on the first start after install or update.</summary>
public sealed class BrimPatchStageDecompressPackedResources : IBrimPatchStage
{
    private BrimPatcher? m_Patcher;

    public void Enter(BrimPatcher patcher)
    {
        m_Patcher = patcher;
        patcher.PatchUI?.SetLoadDesc("首次进入游戏，正在解压文件(仅首次启动app时需要)");
        patcher.PatchUI?.SetProgress(0f, true, true, 1.0f, null);
        patcher.Engine.DecompressPackedResourcesAsync(OnDecompress, 0.5f);
    }

    private void OnDecompress(bool finished, int currentCount, int totalCount)
    {
        BrimPatcher? patcher = m_Patcher;
        if (patcher is null)
        {
            return;
        }

        if (finished)
        {
            Arrive(patcher, 1.0f, () => patcher.ChangeStage(EPatchStageType.CheckVersion));
            return;
        }

        patcher.PatchUI?.SetProgress(totalCount > 0 ? (float)currentCount / totalCount : 0f, false, true, 1.0f, null);
    }

    /// <summary>A smooth move whose arrival goes on; without a view it goes on at once.</summary>
    internal static void Arrive(BrimPatcher patcher, float target, Action next)
    {
        if (patcher.PatchUI is { } ui)
        {
            ui.SetProgress(target, false, true, 1.0f, next);
        }
        else
        {
            next();
        }
    }

    public void Update()
    {
    }

    public void Exit() => m_Patcher = null;
}

/// <summary>Compares the local and the remote package and resource versions.</summary>
public sealed class BrimPatchStageCheckVersion : IBrimPatchStage
{
    public void Enter(BrimPatcher patcher)
    {
        patcher.ReportStep(ClickReporter.k_ReportType_CheckVersion);
        BrimPatchSetting local = patcher.LocalPatchSetting ?? new BrimPatchSetting();
        BrimPatchSetting remote = patcher.RemotePatchSetting ?? local;
        if (local.m_MajorVersion == remote.m_MajorVersion && local.m_MinorVersion == remote.m_MinorVersion)
        {
            if (local.m_ResourceVersion != remote.m_ResourceVersion || local.m_ProtocolVersion != remote.m_ProtocolVersion)
            {
                patcher.ChangeStage(EPatchStageType.CheckRemoteCatalog);
                return;
            }

            patcher.PatchUI?.SetLoadDesc("已经是最新版本，正在进入游戏");
            patcher.ChangeStage(EPatchStageType.Finished);
            return;
        }

        ShowBox(patcher, "当前版本过低，请更新游戏版本", () => patcher.Quit(0));
    }

    /// <summary>A one-button box; without a view the confirm runs at once, so nothing waits on a box nobody sees.</summary>
    internal static void ShowBox(BrimPatcher patcher, string text, Action confirm)
    {
        BrimPatcher.RaiseMessageBoxShown(text);
        if (patcher.PatchUI is { } ui)
        {
            ui.ShowMessageBox(text, confirm, null);
        }
        else
        {
            Logger.LogErrorFormat("[BrimPatcher](ShowMessageBox)no patch view for:[{0}]", text);
            confirm();
        }
    }

    public void Update()
    {
    }

    public void Exit()
    {
    }
}

/// <summary>Checks the remote catalog, updates it and learns the forced and silent sizes; falls back over the backup CDNs.</summary>
public sealed class BrimPatchStageCheckRemoteCatalog : IBrimPatchStage
{
    private BrimPatcher? m_Patcher;

    public void Enter(BrimPatcher patcher)
    {
        patcher.ReportStep(ClickReporter.k_ReportType_CheckRemoteCatalog);
        m_Patcher = patcher;
        patcher.PatchUI?.SetLoadDesc("正在检查远程版本号信息");
        patcher.PatchUI?.SetProgress(0f, true, true, 1.0f, null);
        patcher.Engine.CheckNeedUpdateCatalog(CheckNeedUpdateCatalogCallback, 5f);
    }

    private void CheckNeedUpdateCatalogCallback(bool success, bool needUpdate)
    {
        BrimPatcher? patcher = m_Patcher;
        if (patcher is null)
        {
            return;
        }

        if (success && needUpdate)
        {
            patcher.PatchUI?.SetLoadDesc("正在更新资源清单");
            patcher.Engine.UpdateCatalogs((forceBytes, silentBytes) => BrimPatchStageDecompressPackedResources.Arrive(patcher, 1.0f, () =>
            {
                patcher.ForceDownloadBytes = forceBytes;
                patcher.SilentDownloadBytes = silentBytes;
                if (forceBytes > 0 || silentBytes > 0)
                {
                    patcher.PatchUI?.SetLoadDesc("资源更新检查完毕，等待下载");
                    patcher.ChangeStage(EPatchStageType.CheckIsWifi);
                }
                else
                {
                    Logger.LogInfo("[Patch](UpdateCatalogsCallback)No need download");
                    patcher.PatchUI?.SetLoadDesc("资源更新检查完毕，正在进入游戏");
                    patcher.ChangeStage(EPatchStageType.Finished);
                }
            }), percent => patcher.PatchUI?.SetProgress(percent, false, true, 1.0f, null), () => CheckFailed(patcher));
            return;
        }

        if (success)
        {
            patcher.PatchUI?.SetLoadDesc("无需更新清单，正在进入游戏");
            patcher.ChangeStage(EPatchStageType.Finished);
            return;
        }

        CheckFailed(patcher);
    }

    /// <summary>
    /// A failed check, or a failed update (which would otherwise never answer): the next backup CDN, or with all
    /// tried the box whose confirm checks again.
    /// </summary>
    private static void CheckFailed(BrimPatcher patcher)
    {
        if (patcher.PatchSettingProvider?.CheckAndSwitchCDNUrl() == true)
        {
            patcher.ChangeStage(EPatchStageType.CheckRemoteCatalog);
            return;
        }

        Logger.LogError("[BrimPatchStageCheckRemoteCatalog](CheckNeedUpdateCatalogCallback)Failed");
        BrimPatchStageCheckVersion.ShowBox(patcher, "检查清单信息失败，请重试", () => patcher.ChangeStage(EPatchStageType.CheckRemoteCatalog));
    }

    public void Update()
    {
    }

    public void Exit() => m_Patcher = null;
}

/// <summary>Goes to the forced download when there is a forced part, else to the silent one; it asks nothing.</summary>
public sealed class BrimPatchStageCheckIsWifi : IBrimPatchStage
{
    /// <summary>Offered for a mobile-data question; the stage itself does not ask one.</summary>
    public static readonly string k_NoWifiTipsFormat = "检测到需要更新{0}{1}资源，当前处于非wifi环境，是否继续下载?";

    public void Enter(BrimPatcher patcher) =>
        patcher.ChangeStage(patcher.ForceDownloadBytes > 0 ? EPatchStageType.ForceDownload : EPatchStageType.SilentDownload);

    public void Update()
    {
    }

    public void Exit()
    {
    }
}

/// <summary>The speed shown while downloading: recomputed once a second of unscaled time has passed.</summary>
internal sealed class DownloadSpeedMeter
{
    public const string k_DownloadInfoTextFormat = "当前速度:{0} {1}/s，已经下载 {2}/{3} {4}";
    public const float k_CalculateDownloadSpeedInterval = 1.0f;

    public long m_DownloadSpeed;
    public float m_DownloadSpeedTime;
    public long m_DownloadSpeedStartBytes;

    /// <summary>Speed 0, start bytes 0 and the timer at the game time, so the first report already recomputes.</summary>
    public void Start()
    {
        m_DownloadSpeed = 0;
        m_DownloadSpeedStartBytes = 0;
        m_DownloadSpeedTime = Time.ElapsedTime;
    }

    public void Tick(long downloaded, float unscaledDeltaTime)
    {
        m_DownloadSpeedTime += unscaledDeltaTime;
        if (m_DownloadSpeedTime >= k_CalculateDownloadSpeedInterval)
        {
            m_DownloadSpeed = (long)((downloaded - m_DownloadSpeedStartBytes) / k_CalculateDownloadSpeedInterval);
            m_DownloadSpeedTime = 0f;
            m_DownloadSpeedStartBytes = downloaded;
        }
    }

    public string SizeText(long downloaded, long total)
    {
        float speed = BrimPatcher.GetNearestUnitByBytes(Math.Max(m_DownloadSpeed, 0), out string speedUnit);
        float all = BrimPatcher.GetNearestUnitByBytes(total, out string totalUnit);
        return StringUtility.Format(k_DownloadInfoTextFormat, speed, speedUnit, BrimPatcher.GetValueByUnit(downloaded, totalUnit), all, totalUnit);
    }
}

/// <summary>The forced download: the player waits for it, with size, total and speed on the bar.</summary>
public sealed class BrimPatchStageForceDownload : IBrimPatchStage
{
    public static readonly string k_DownloadInfoTextFormat = DownloadSpeedMeter.k_DownloadInfoTextFormat;
    public static readonly float k_CalculateDownloadSpeedInterval = DownloadSpeedMeter.k_CalculateDownloadSpeedInterval;

    private readonly DownloadSpeedMeter m_Speed = new();
    private BrimPatcher? m_Patcher;

    public long m_DownloadSpeed => m_Speed.m_DownloadSpeed;

    public void Enter(BrimPatcher patcher)
    {
        patcher.ReportStep(ClickReporter.k_ReportType_ForceDownload);
        m_Patcher = patcher;
        m_Speed.Start();
        patcher.PatchUI?.SetProgress(0f, true, true, 1.0f, null);
        patcher.PatchUI?.SetLoadDesc("正在进行更新下载");
        if (!patcher.Engine.StartForceDownload(OnProgress, 0.5f))
        {
            BrimPatchStageCheckVersion.ShowBox(patcher, "资源更新遇到未知错误, 请重启游戏", () => patcher.Quit(0));
        }
    }

    private void OnProgress(PatchManager.ForceDownloadStage stage, float percent, long totalBytes)
    {
        BrimPatcher? patcher = m_Patcher;
        if (patcher is null)
        {
            return;
        }

        BrimPatchUI? ui = patcher.PatchUI;
        switch (stage)
        {
            case PatchManager.ForceDownloadStage.Prepare:
                ui?.SetLoadDesc("正在准备下载(当前阶段不会消耗任何流量)");
                ui?.SetProgress(percent, false, true, 1.0f, null);
                break;
            case PatchManager.ForceDownloadStage.Download:
                long downloaded = (long)(totalBytes * percent);
                ui?.SetLoadDesc("资源下载(" + GetDownloadSizeText(downloaded, totalBytes) + ")");
                ui?.SetProgress(percent, false, false, 1.0f, null);
                m_Speed.Tick(downloaded, Time.UnscaledDeltaTime);
                break;
            case PatchManager.ForceDownloadStage.RecompressLZ4:
                ui?.SetLoadDesc("正在优化资源(当前阶段不会消耗任何流量)");
                ui?.SetProgress(percent, false, false, 1.0f, null);
                break;
            case PatchManager.ForceDownloadStage.SuccessFinish:
                Logger.LogInfo("[Patch](ForceDownloadCallback)complete");
                bool nothingSilent = patcher.SilentDownloadBytes <= 0 || patcher.RemotePatchSetting?.m_DisableAutoSilentDownload == true;
                ui?.SetLoadDesc(nothingSilent ? "资源已下载完成，正在进入游戏" : "必要资源已下载完成");
                ui?.SetProgress(1.0f, false, false, 1.0f, null);
                patcher.ChangeStage(EPatchStageType.Finished);
                break;
            case PatchManager.ForceDownloadStage.FailedFinish:
                BrimPatchStageCheckVersion.ShowBox(patcher, "资源更新失败，是否重试?", () => patcher.ChangeStage(EPatchStageType.ForceDownload));
                break;
            case PatchManager.ForceDownloadStage.DiskFullExceptionFinish:
                // The player can free space and go on: the confirm starts the download again.
                BrimPatchStageCheckVersion.ShowBox(patcher, "存储空间不足，请清理后重试", () => patcher.ChangeStage(EPatchStageType.ForceDownload));
                break;
        }
    }

    /// <summary>"当前速度:{speed} {unit}/s，已经下载 {downloaded}/{total} {unit}".</summary>
    public string GetDownloadSizeText(long downloaded, long total) => m_Speed.SizeText(downloaded, total);

    public void Update()
    {
    }

    public void Exit()
    {
        m_Patcher?.ReportStep(ClickReporter.k_ReportType_ForceDownloadFinish);
    }
}

/// <summary>
/// Starts the silent download and finishes the patch at once; the download runs on while the game is played.
/// A failed batch is started again after a back-off, at most 49 times in the life of the process.
/// </summary>
public sealed class BrimPatchStageSilentDownload : IBrimPatchStage, IFrameUpdateReceiver
{
    public const string k_InitSilentDownLoadTotalBytesPlayerPrefsKey = "InitSilentDownLoadTotalBytes";
    public static readonly string k_DownloadInfoTextFormat = DownloadSpeedMeter.k_DownloadInfoTextFormat;
    public static readonly float k_CalculateDownloadSpeedInterval = DownloadSpeedMeter.k_CalculateDownloadSpeedInterval;

    /// <summary>Restarts allowed after failed batches.</summary>
    internal const int k_MaxRestarts = 49;

    /// <summary>Back-off before the first restart; it doubles per failure up to <see cref="k_MaxRestartDelay"/>.</summary>
    internal const float k_FirstRestartDelay = 1f;
    internal const float k_MaxRestartDelay = 30f;

    private readonly DownloadSpeedMeter m_Speed = new();
    private BrimPatcher? m_Patcher;
    public int m_FailRetryCount;
    private float m_RestartIn = -1f;

    /// <summary>Seconds until the pending restart; below 0 when none is pending.</summary>
    internal float RestartIn => m_RestartIn;

    public void Enter(BrimPatcher patcher)
    {
        patcher.ReportStep(ClickReporter.k_ReportType_SlientDownload);
        m_Patcher = patcher;
        RememberSizes(patcher);
        if (patcher.SilentDownloadBytes > 0 && !patcher.Engine.IsSilentDownloading && m_RestartIn < 0f)
        {
            m_Speed.Start();
            StartDownload(patcher);
        }

        patcher.ChangeStage(EPatchStageType.Finished);
    }

    private static void RememberSizes(BrimPatcher patcher)
    {
        patcher.PreSilentDownloadedBytes = 0;
        if (Preferences.HasKey(k_InitSilentDownLoadTotalBytesPlayerPrefsKey))
        {
            patcher.InitSilentDownloadTotalBytes = (long)Preferences.GetFloat(k_InitSilentDownLoadTotalBytesPlayerPrefsKey);
            patcher.PreSilentDownloadedBytes = Math.Max(patcher.InitSilentDownloadTotalBytes - patcher.SilentDownloadBytes, 0);
        }
        else
        {
            patcher.InitSilentDownloadTotalBytes = patcher.SilentDownloadBytes;
            Preferences.SetFloat(k_InitSilentDownLoadTotalBytesPlayerPrefsKey, patcher.SilentDownloadBytes);
        }

        Logger.LogInfoFormat("[BrimPatchStageSilentDownload](InitSilentDownloadTotalBytes)[{0}][{1}]", patcher.InitSilentDownloadTotalBytes, patcher.PreSilentDownloadedBytes);
    }

    private void StartDownload(BrimPatcher patcher)
    {
        patcher.GetSilentDownloadParams(true, out int count, out long size, out float interval);
        patcher.Engine.StartSilentDownload(OnProgress, count, size, interval);
    }

    private void OnProgress(PatchManager.SilentDownloadStage stage, float percent, long totalBytes)
    {
        BrimPatcher? patcher = m_Patcher;
        if (patcher is null)
        {
            return;
        }

        patcher.SilentDownloadedBytes = (long)(totalBytes * percent);
        if (stage == PatchManager.SilentDownloadStage.FailedFinish)
        {
            m_FailRetryCount++;
            if (m_FailRetryCount <= k_MaxRestarts)
            {
                // Not at once: a failing server or network would otherwise be hammered 49 times in a row.
                m_RestartIn = Math.Min(k_FirstRestartDelay * MathF.Pow(2, m_FailRetryCount - 1), k_MaxRestartDelay);
                FrameUpdater.AddReceiver(this);
            }
            else
            {
                Logger.LogErrorFormat("[BrimPatchStageSilentDownload](OnProgress)failed {0} times; not restarted", m_FailRetryCount);
            }
        }
        else if (stage == PatchManager.SilentDownloadStage.DiskFullExceptionFinish)
        {
            Logger.LogError("[BrimPatchStageSilentDownload](OnProgress)disk full; the silent download stays stopped");
        }
    }

    /// <summary>Counts the back-off down on unscaled time and then starts the batch again.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (m_RestartIn < 0f)
        {
            return;
        }

        m_RestartIn -= unscaledDeltaTime;
        if (m_RestartIn > 0f)
        {
            return;
        }

        m_RestartIn = -1f;
        FrameUpdater.RemoveReceiver(this);
        if (m_Patcher is { } patcher && !patcher.Engine.IsSilentDownloading)
        {
            StartDownload(patcher);
        }
    }

    public void OnDestroy() => m_RestartIn = -1f;

    /// <summary>Ends the patch; the client does not call it.</summary>
    public void OnClickEnterBtn() => m_Patcher?.ChangeStage(EPatchStageType.Finished);

    public string GetDownloadSizeText(long downloaded, long total) => m_Speed.SizeText(downloaded, total);

    public void Update()
    {
    }

    public void Exit()
    {
    }
}
