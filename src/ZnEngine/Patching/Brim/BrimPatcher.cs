using Platform.Core;
using Platform.Web;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>The front-end's stages, in the order a patch walks them.</summary>
public enum EPatchStageType
{
    None = 0,
    Init = 1,
    DecompressPackedResources = 2,
    CheckVersion = 3,
    CheckRemoteCatalog = 4,
    CheckIsWifi = 5,
    ForceDownload = 6,
    SilentDownload = 7,
    Finished = 8,
}

/// <summary>One stage of the front-end; the patcher calls <see cref="Enter"/> and <see cref="Exit"/>, never <see cref="Update"/>.</summary>
public interface IBrimPatchStage
{
    void Enter(BrimPatcher patcher);

    void Update();

    void Exit();
}

/// <summary>
/// The patch front-end the boot loader runs once the patch settings are read and the patch manager is initialised:
/// a small stage machine from the first-start copy of packed resources, through the version and catalog checks, to
/// the forced download and the start of the silent one. It shows progress and questions in the patch view and ends
/// by calling the loader's callback with (succeeded, message).
/// </summary>
/// <remarks>Main thread only; the patch manager's answers arrive on the main thread.</remarks>
public sealed class BrimPatcher
{
    public const string k_PathViewKey = "BrimPatchView";
    public const float k_BytesToKB = 1024.0f;
    public const float k_BytesToMB = 1048576.0f;

    private static BrimPatcher? s_Instance;

    private readonly Dictionary<EPatchStageType, IBrimPatchStage> m_PatchStages = new();
    private Action<bool, string>? m_FinishCallback;
    private EPatchStageType m_CurrentStageType = EPatchStageType.None;

    private BrimPatcher()
    {
        m_PatchStages[EPatchStageType.Init] = new BrimPatchStageInit();
        m_PatchStages[EPatchStageType.DecompressPackedResources] = new BrimPatchStageDecompressPackedResources();
        m_PatchStages[EPatchStageType.CheckVersion] = new BrimPatchStageCheckVersion();
        m_PatchStages[EPatchStageType.CheckRemoteCatalog] = new BrimPatchStageCheckRemoteCatalog();
        m_PatchStages[EPatchStageType.CheckIsWifi] = new BrimPatchStageCheckIsWifi();
        m_PatchStages[EPatchStageType.ForceDownload] = new BrimPatchStageForceDownload();
        m_PatchStages[EPatchStageType.SilentDownload] = new BrimPatchStageSilentDownload();
    }

    public static BrimPatcher Instance => s_Instance ??= new BrimPatcher();

    /// <summary>
    /// Raised with the text of every patch box before it waits for its button (checks that keep failing, a failed or
    /// disk-full download, a package too old): a run that nobody watches ends on it instead of waiting.
    /// </summary>
    public static event Action<string>? MessageBoxShown;

    internal static void RaiseMessageBoxShown(string text) => MessageBoxShown?.Invoke(text);

    public BrimPatchSettingProvider? PatchSettingProvider { get; private set; }

    public BrimPatchSetting? LocalPatchSetting { get; private set; }

    public BrimPatchSetting? RemotePatchSetting { get; private set; }

    public BrimPatchUI? PatchUI { get; set; }

    public long ForceDownloadBytes { get; set; }

    public long SilentDownloadBytes { get; set; }

    public long InitSilentDownloadTotalBytes { get; set; }

    public long PreSilentDownloadedBytes { get; set; }

    public long SilentDownloadedBytes { get; set; }

    /// <summary>Set only by the scripts.</summary>
    public bool FinishSilentDownload { get; set; }

    public EPatchStageType CurrentStageType => m_CurrentStageType;

    /// <summary>The patch manager the stages drive; the live one unless a test puts its own.</summary>
    internal IBrimPatchEngine Engine { get; set; } = new PatchManagerEngine();

    /// <summary>Where the boot-step reports go.</summary>
    internal Action<string> ReportStep { get; set; } = ClickReporter.Report;

    /// <summary>Ends the application (package too old, forced download refused).</summary>
    internal Action<int> Quit { get; set; } = static code => Application.Quit(code);

    /// <summary>Whether the packed resources must be copied out: first start after install or update.</summary>
    internal Func<bool> IsFirstTimeEnterGame { get; set; } = SystemInfoUtility.IsFirstTimeEnterGame;

    /// <summary>Opens the patch view; the boot UI's asynchronous open unless a test puts its own.</summary>
    internal Action<string, Action<Platform.Scene.SceneObject?>> OpenView { get; set; } = static (address, callback) =>
    {
        if (InitUIManager.Instance is { } manager)
        {
            manager.OpenUIAsync(address, callback);
        }
        else
        {
            callback(null);
        }
    };

    internal IBrimPatchStage Stage(EPatchStageType type) => m_PatchStages[type];

    /// <summary>Back to a fresh instance (tests, the full state reset).</summary>
    internal static void Reset() => s_Instance = null;

    public void Init(Action<bool, string>? finishCallback, BrimPatchSettingProvider? patchSettingProvider, BrimPatchSetting? localPatchSetting, BrimPatchSetting? remotePatchSetting)
    {
        Logger.LogInfo("[BrimPatcher](Init)");
        m_FinishCallback = finishCallback;
        PatchSettingProvider = patchSettingProvider;
        LocalPatchSetting = localPatchSetting;
        RemotePatchSetting = remotePatchSetting;
        ChangeStage(EPatchStageType.Init);
    }

    public void ChangeStage(EPatchStageType nextStageType)
    {
        Logger.LogInfoFormat("[BrimPatcher](ChangeStage) nextStageType-> {0}", nextStageType);
        if (m_PatchStages.TryGetValue(m_CurrentStageType, out IBrimPatchStage? current))
        {
            current.Exit();
        }

        m_CurrentStageType = nextStageType;
        if (m_PatchStages.TryGetValue(nextStageType, out IBrimPatchStage? next))
        {
            next.Enter(this);
        }

        if (nextStageType == EPatchStageType.Finished)
        {
            PatchUI = null;
            Action<bool, string>? callback = m_FinishCallback;
            m_FinishCallback = null;
            callback?.Invoke(true, string.Empty);
        }
    }

    public void StageError(string message)
    {
        Logger.LogInfoFormat("[BrimPatcher](ChangeStage) StageError-> {0}", message);
        if (m_CurrentStageType == EPatchStageType.Init)
        {
            Action<bool, string>? callback = m_FinishCallback;
            m_FinishCallback = null;
            callback?.Invoke(false, message);
            return;
        }

        Logger.LogError("[BrimPatcher](StageError) 错误未处理");
    }

    /// <summary>The size in the largest unit it reaches ("MB", "KB", else "Bytes"), rounded to 2 decimals, halves to even.</summary>
    public static float GetNearestUnitByBytes(long bytes, out string unitString)
    {
        float x = bytes;
        if (x >= k_BytesToMB)
        {
            unitString = "MB";
            x /= k_BytesToMB;
        }
        else if (x >= k_BytesToKB)
        {
            unitString = "KB";
            x /= k_BytesToKB;
        }
        else
        {
            unitString = "Bytes";
        }

        return MathF.Round(x, 2, MidpointRounding.ToEven);
    }

    public static float GetValueByUnit(long bytes, string unitString)
    {
        float x = unitString switch
        {
            "MB" => bytes / k_BytesToMB,
            "KB" => bytes / k_BytesToKB,
            _ => bytes,
        };
        return MathF.Round(x, 2, MidpointRounding.ToEven);
    }

    public void GetSilentDownloadParams(bool highSpeed, out int batchCount, out long batchSize, out float interval)
    {
        BrimPatchSetting? remote = RemotePatchSetting;
        if (remote is null)
        {
            batchCount = 0;
            batchSize = 10 * 1048576L;
            interval = 0f;
        }
        else if (highSpeed)
        {
            batchCount = remote.m_FastSilentDownloadCount;
            batchSize = remote.m_FastSilentDownloadSize;
            interval = 0f;
        }
        else
        {
            batchCount = remote.m_SlowSilentDownloadCount;
            batchSize = remote.m_SlowSilentDownloadSize;
            interval = remote.m_SlowSilentDownloadInterval;
        }
    }

    /// <summary>True unless the internet is reached through the carrier's data network (so also with no network).</summary>
    public static bool IsNetworkWifi() => InternetReachability.Current != NetworkReachability.ReachableViaCarrierDataNetwork;

    /// <summary>"{major}.{minor}.{protocol}.{resource}.{revision}" of a setting.</summary>
    internal static string VersionText(BrimPatchSetting? s) => s is null ? string.Empty :
        StringUtility.Format("{0}.{1}.{2}.{3}.{4}", s.m_MajorVersion, s.m_MinorVersion, s.m_ProtocolVersion, s.m_ResourceVersion, s.m_VCSNumber);
}
