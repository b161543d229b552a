using System.Reflection;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Core;

/// <summary>
/// What both boot loaders share: the notice line and failure panel of the boot scene, the log file of the boot,
/// the patch settings read so far, and the hand-over to the game module's <c>Main.Init</c>. Each loader keeps its own
/// steps, texts and static events; this base only raises them through <see cref="RaiseBootStepFailed"/> and
/// <see cref="RaiseGameStartFailed"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class BootLoaderBehaviour : Behaviour
{
    /// <summary>The assembly that holds the start-up sequencer, loaded by name.</summary>
    public const string k_GameModuleName = "ZnEngine";

    /// <summary>The plain notice when the game cannot be started (no module, a faulted start-up).</summary>
    public const string k_StartGameFailedNotice = "启动游戏失败,请重启";

    protected const float k_RemotePatchSettingTimeout = 3f;
    protected const int k_RemotePatchSettingRetryCount = 3;

    public GameLoaderConfig? gameLoaderConfig;
    public SceneObject? gameLoaderNoticeGO;
    public SceneObject? failedNoticeGO;
    public Text? noticeText;
    public Button? retryButton;

    protected PatchSettingBase? m_LocalPatchSetting;
    protected PatchSettingBase? m_RemotePatchSetting;
    protected WriteFileLogHelper? m_LogHelper;
    protected InitStep m_CurrentStep = InitStep.None;

    /// <summary>Loads the game-script module by name; none when it cannot be loaded.</summary>
    internal static Func<string, Assembly?> s_LoadModule = LoadModule;

    public InitStep CurrentStep => m_CurrentStep;

    public PatchSettingBase? LocalPatchSetting => m_LocalPatchSetting;

    public PatchSettingBase? RemotePatchSetting => m_RemotePatchSetting;

    /// <summary>The task <c>Main.Init</c> returned, once the game was entered.</summary>
    public Task? GameTask { get; private set; }

    protected GameLoaderConfig Config => gameLoaderConfig ??= new GameLoaderConfig();

    protected static PatchManager Manager => PatchManager.Instance ?? PatchManager.Create();

    protected override void Awake() => retryButton?.OnClick.AddListener(OnRetry);

    protected override void OnDestroy() => DisposeLogger();

    /// <summary>The retry button: hides the failure panel and re-runs what the loader's current step allows.</summary>
    public abstract void OnRetry();

    /// <summary>Raises the loader's own event for a failure notice.</summary>
    protected abstract void RaiseBootStepFailed(string noticeContent);

    /// <summary>Raises the loader's own event for a game that could not be started.</summary>
    protected abstract void RaiseGameStartFailed(string reason);

    /// <summary>Opens the boot's log file; false (and no file sink) when it cannot be opened.</summary>
    protected bool OpenLogFile()
    {
        var helper = new WriteFileLogHelper();
        if (!helper.Init(null, WriteFileLogHelper.k_DefaultMaxSizeMB))
        {
            return false;
        }

        m_LogHelper = helper;
        Logger.SetLogHelper(helper);
        return true;
    }

    /// <summary>The boot's log file, handed to the start-up until stage 5 puts the configured sink in its place.</summary>
    private static WriteFileLogHelper? s_HandedOverLogHelper;

    /// <summary>
    /// Hands the boot's log file over to the start-up: it stays the sink, so nothing logged before stage 5 installs
    /// the configured one is lost; <see cref="EndLoggerHandOver"/> closes it then. Without a file nothing changes.
    /// </summary>
    protected void HandOverLogger()
    {
        WriteFileLogHelper? helper = m_LogHelper;
        if (helper is null)
        {
            return;
        }

        m_LogHelper = null;
        EndLoggerHandOver(null);
        s_HandedOverLogHelper = helper;
    }

    /// <summary>
    /// Closes the log file the boot handed over, if any, and makes <paramref name="next"/> the sink while the closed
    /// file still is; none leaves the sink to the caller.
    /// </summary>
    public static void EndLoggerHandOver(ILogHelper? next)
    {
        WriteFileLogHelper? helper = s_HandedOverLogHelper;
        s_HandedOverLogHelper = null;
        Close(helper, next);
    }

    public void DisposeLogger()
    {
        WriteFileLogHelper? helper = m_LogHelper;
        m_LogHelper = null;
        Close(helper, null);
    }

    /// <summary>Stops the file's frame step and closes it; while it is the sink, <paramref name="next"/> takes its place.</summary>
    private static void Close(WriteFileLogHelper? helper, ILogHelper? next)
    {
        if (helper is null)
        {
            return;
        }

        FrameUpdater.RemoveReceiver(helper);
        helper.Dispose();
        if (ReferenceEquals(Logger.s_LogHelper, helper))
        {
            Logger.SetLogHelper(next);
        }
    }

    public void OnInitStep(InitStep step, string noticeContent)
    {
        gameLoaderNoticeGO?.SetActive(true);
        m_CurrentStep = step;
        SetNotice(noticeContent);
    }

    public void OnInitStepFailed(string noticeContent)
    {
        failedNoticeGO?.SetActive(true);
        SetNotice(noticeContent);
        RaiseBootStepFailed(noticeContent);
    }

    protected void SetNotice(string text)
    {
        if (noticeText is not null)
        {
            noticeText.TextValue = text;
        }
    }

    protected void FailGame(string message)
    {
        // The file sink is gone by now and the configured one may not be installed yet: the console always has it.
        Logger.LogError(message);
        EngineConsole.LogError(message);
        SetNotice(k_StartGameFailedNotice);
        RaiseGameStartFailed(message);
    }

    /// <summary>The game module's <c>ZnEngine.Core.Main.Init</c>; none (the game failed, with the reason) when missing.</summary>
    protected MethodInfo? FindMainInit(Assembly module, string where)
    {
        MethodInfo? init = module.GetType("ZnEngine.Core.Main")?.GetMethod("Init", BindingFlags.Public | BindingFlags.Static);
        if (init is null)
        {
            FailGame("[GameLoader](" + where + ")ZnEngine.Core.Main.Init not found in:[" + module.GetName().Name + "]");
        }

        return init;
    }

    /// <summary>
    /// Calls <c>Main.Init</c> with the configuration and the patch setting; a throw or a faulted start-up fails the
    /// game with the reason, since either would otherwise leave a blank screen with nothing in the log.
    /// </summary>
    protected void InvokeMainInit(MethodInfo init, BrimPatchSetting setting, string where)
    {
        Task? task;
        try
        {
            task = init.Invoke(null, [Config, setting]) as Task;
        }
        catch (TargetInvocationException e)
        {
            FailGame("[GameLoader](" + where + ")Main.Init threw:[" + (e.InnerException ?? e).Message + "]");
            return;
        }

        GameTask = task;
        task?.ContinueWith(t => FailGame("[GameLoader](" + where + ")start-up failed:[" + t.Exception!.GetBaseException().Message + "]"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.FromCurrentSynchronizationContext());
    }

    private static Assembly? LoadModule(string name)
    {
        try
        {
            return Assembly.Load(new AssemblyName(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
