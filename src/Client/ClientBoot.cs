using Client.Content;
using Client.Demo;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Content;
using ZnEngine.Core;
using ZnEngine.SDK;
using hysdk;
using ZnEngine.ResourceManagement;

namespace Client;

/// <summary>What the client does before its first frame: serve the built content, build the sample scene, start the game loop.</summary>
/// <remarks>
/// Every way a start can fail ends in <see cref="FailStartup"/>: one error line "[ClientBoot](Where)start-up
/// failed:[reason]", then exit code 1 when frames are counted or there is no window, else a plain notice in the
/// window in place of the game.
/// </remarks>
internal static partial class ClientBoot
{
    /// <summary>Preference the client writes on its way out; shows that the quit path ran to the end.</summary>
    public const string FramesRunPreference = "Client.FramesRun";

    public static EmbeddedContent? Content { get; private set; }

    /// <summary>The in-process sample game server on loopback.</summary>
    public static Server.SampleServer? GameServer { get; private set; }

    /// <summary>The boot loader's configuration: the sample's, on the embedded server.</summary>
    private static GameLoaderConfig LoaderConfig => s_LoaderConfig ??= SampleWeb.LoaderConfig();

    private static GameLoaderConfig? s_LoaderConfig;

    /// <summary>The reason of the failed start, once one was reported.</summary>
    public static string? FailureReason { get; private set; }

    private static Host? s_Host;

    /// <summary>The log file from the first line on, until the start-up stages install the configured sink.</summary>
    private static WriteFileLogHelper? s_BootLog;

    /// <summary>The game server the scripts connect to: the embedded one's address, or the one named on the command line.</summary>
    private static System.Net.IPEndPoint? s_GameServerAddress;

    /// <summary>Brings the client up to the start-up stages; false when it failed (already reported).</summary>
    /// <param name="gameServer">An external game server; none starts the embedded one.</param>
    public static bool Boot(Host host, string? contentFolder = null, System.Net.IPEndPoint? gameServer = null)
    {
        s_Host = host;
        Application.Quitting += OnQuitting;
        OpenBootLog();
        try
        {
            Content = EmbeddedContent.Start(contentFolder);
            if (gameServer is null)
            {
                // Started off the main thread: its continuations must not wait for a frame that this call is blocking.
                Task<Server.SampleServer> start = Task.Run(() => Server.SampleServer.StartAsync());
                if (!start.Wait(TimeSpan.FromSeconds(10)))
                {
                    FailStartup("Boot", "game server did not start within 10 s");
                    return false;
                }

                GameServer = start.Result;
                Logger.LogInfoFormat("[ClientBoot](Boot)game server listening on {0}", GameServer.EndPoint);
            }

            s_GameServerAddress = gameServer ?? GameServer!.EndPoint;
            SampleScene.Build();

            SampleFonts.Install();

            // The UI manager makes the event system before the game loop's first frame builds the UI root.
            ZnEngine.UI.UIManager.Instance.GetEventSystem();
            // The boot loader's SDK step, until the boot loader exists.
            SDKBridge.Init(OnSDKInit);
            RunPatchStart(Content.CdnUrl).ContinueWith(static t =>
            {
                if (t.IsFaulted)
                {
                    FailStartup("Patch", t.Exception!.GetBaseException().Message);
                }
            }, TaskScheduler.FromCurrentSynchronizationContext());
            return true;
        }
        catch (Exception e)
        {
            FailStartup("Boot", e.Message);
            return false;
        }
    }

    /// <summary>Remote patch-setting fetch: seconds per attempt and attempts, as the boot loaders use them.</summary>
    private const float k_RemotePatchSettingTimeout = 3f;
    private const int k_RemotePatchSettingRetryCount = 3;

    /// <summary>Frames a counted run allows the patch steps before the game (ten minutes at 60 frames a second).</summary>
    private const int k_PatchStartFrameBound = 36000;

    /// <summary>
    /// The patch steps of the boot loader until it exists: the persistent patch manager, the Brim provider on the
    /// patch host, the local and remote patch settings, the content system's initialisation through the patch
    /// manager, the catalog check and, when the check found a new catalog, its update and the forced download;
    /// then the game starts on the content that is current.
    /// </summary>
    private static async Task RunPatchStart(string patchHost)
    {
        // A counted run gives the game its frames: the patch steps, a boot loader's work before the game, use none
        // of them. Meanwhile the count only bounds a step that never ends (every patch request has a time-out).
        int firstFrame = Time.FrameCount;
        int gameFrames = s_Host?.Options.MaxFrames ?? 0;
        if (gameFrames > 0)
        {
            s_Host!.Options.MaxFrames = gameFrames + k_PatchStartFrameBound;
        }

        PatchManager patch = PatchManager.Create();
        var provider = new BrimPatchSettingProvider();
        provider.SetRemoteUrl(patchHost + "/Talo/PatchSetting");
        patch.SetPatchSettingProvider(provider);

        var local = new TaskCompletionSource<PatchSettingBase?>();
        patch.LoadLocalPatchSetting(s => local.TrySetResult(s));
        PatchSettingBase? setting = await local.Task;
        if (setting is null)
        {
            FailStartup("Patch", "local patch setting could not be read");
            return;
        }

        if (patch.EnableRemoteMode)
        {
            var remote = new TaskCompletionSource<PatchSettingBase?>();
            patch.LoadRemotePatchSetting(s => remote.TrySetResult(s), k_RemotePatchSettingTimeout, k_RemotePatchSettingRetryCount);
            if (await remote.Task is BrimPatchSetting fetched)
            {
                provider.RemotePatchSetting = fetched;
            }
            else
            {
                Logger.LogWarning("[ClientBoot](Patch)remote patch setting not read; going on with the local one");
            }
        }

        if (!await patch.Initialize())
        {
            FailStartup("Patch", "content catalog failed to initialise");
            return;
        }

        // The pipeline document and the effect surfaces that look its features up come from the content.
        SampleRendering.Activate();
        SampleEffects.Activate();

        if (patch.EnableRemoteMode)
        {
            var check = new TaskCompletionSource<(bool Success, bool NeedUpdate)>();
            patch.CheckNeedUpdateCatalog((ok, need) => check.TrySetResult((ok, need)), 5f);
            (bool success, bool needUpdate) = await check.Task;
            Logger.LogInfoFormat("[ClientBoot](Patch)CheckNeedUpdateCatalog success:[{0}] needUpdate:[{1}]", success, needUpdate);
            if (success && needUpdate && !await RunForceDownload(patch))
            {
                return;
            }
        }

        if (gameFrames > 0)
        {
            s_Host!.Options.MaxFrames = gameFrames + Time.FrameCount - firstFrame;
        }

        StartGame(setting as BrimPatchSetting ?? new BrimPatchSetting());
    }

    /// <summary>
    /// The catalog update and the forced download, as the patch front-end runs them: false when the start failed
    /// (already reported). A catalog that could not be updated leaves the installed content in use.
    /// </summary>
    private static async Task<bool> RunForceDownload(PatchManager patch)
    {
        var update = new TaskCompletionSource<(long Force, long Silent)?>();
        patch.OnError = error =>
        {
            Logger.LogWarningFormat("[ClientBoot](Patch)catalog update failed:[{0}]; going on with the installed content", error);
            update.TrySetResult(null);
        };
        patch.UpdateCatalogs((force, silent) => update.TrySetResult((force, silent)), null);
        (long Force, long Silent)? bytes = await update.Task;
        patch.OnError = null;
        if (bytes is not { } found)
        {
            return true;
        }

        Logger.LogInfoFormat("[ClientBoot](Patch)UpdateCatalogs force:[{0}] silent:[{1}]", found.Force, found.Silent);
        var ending = new TaskCompletionSource<PatchManager.ForceDownloadStage>();
        void OnProgress(PatchManager.ForceDownloadStage stage, float percent, long total)
        {
            Logger.LogInfoFormat("[ClientBoot](ForceDownload)[{0}][{1}][{2}]", stage, percent, total);
            if (stage >= PatchManager.ForceDownloadStage.SuccessFinish)
            {
                ending.TrySetResult(stage);
            }
        }

        // Nothing forced: every bundle the game needs is there already.
        if (found.Force <= 0 || !patch.StartForceDownload(OnProgress, k_ForceDownloadFrameTime))
        {
            return true;
        }

        PatchManager.ForceDownloadStage end = await ending.Task;
        if (end != PatchManager.ForceDownloadStage.SuccessFinish)
        {
            FailStartup("Patch", "forced download ended with " + end);
            return false;
        }

        return true;
    }

    /// <summary>Real seconds a frame may spend starting forced downloads.</summary>
    private const float k_ForceDownloadFrameTime = 0.5f;

    /// <summary>
    /// Runs the start-up stages with the default loader configuration and the installed patch setting (the boot loader's job once it
    /// exists). Start-up counts as failed when a stage faults or when the Lua host does not reach the scripts.
    /// </summary>
    private static void StartGame(BrimPatchSetting patchSetting)
    {
        LuaManager.Started += OnLuaStarted;
        Main.InitGameStageCallback = static (stage, percent) =>
        {
            Logger.LogInfoFormat("[ClientBoot](OnInitGameStage)[{0}][{1}]", stage, percent);
            if (stage == InitGameStage.InitLogger && percent == 0)
            {
                HandOverBootLog();
            }

            if (stage == InitGameStage.LoadGameConfig && percent == 1)
            {
                UseGameServer();
            }

            if (stage == InitGameStage.InitGameStageMax)
            {
                StartSilentDownload();
            }
        };
        Main.Init(LoaderConfig, patchSetting).ContinueWith(static t =>
        {
            if (t.IsFaulted)
            {
                FailStartup("StartGame", t.Exception!.GetBaseException().Message);
            }
        }, TaskScheduler.FromCurrentSynchronizationContext());
    }

    /// <summary>Points the loaded configuration at the game server before the scripts read it.</summary>
    private static void UseGameServer()
    {
        if (Main.GameConfig is { } config && s_GameServerAddress is { } address)
        {
            config.remoteIP = address.Address.ToString();
            config.remotePort = address.Port;
        }
    }

    /// <summary>As a boot loader does: the wrap-around log file in the data folder, so the earliest lines are kept too.</summary>
    private static void OpenBootLog()
    {
        var sink = new WriteFileLogHelper();
        if (sink.Init(null, WriteFileLogHelper.k_DefaultMaxSizeMB))
        {
            s_BootLog = sink;
            Logger.SetLogHelper(sink);
        }
    }

    /// <summary>
    /// Closes the boot log before the stages install the configured sink, which opens the same file again and goes
    /// on behind the last line; two writers on one file would overwrite each other.
    /// </summary>
    private static void HandOverBootLog()
    {
        WriteFileLogHelper? sink = s_BootLog;
        if (sink is null)
        {
            return;
        }

        s_BootLog = null;
        Logger.SetLogHelper(new DefaultLogHelper());
        sink.Dispose();
    }

    private static void OnLuaStarted(Exception? error)
    {
        LuaManager.Started -= OnLuaStarted;
        if (error is not null)
        {
            FailStartup("StartGame", error is Platform.Lua.LuaException lua ? lua.LuaMessage : error.Message);
        }
    }

    /// <summary>
    /// The one road out of a failed start: logs "[ClientBoot](<paramref name="where"/>)start-up failed:[reason]",
    /// then quits with exit code 1, or, in a window that runs until it is closed, replaces the game by a notice.
    /// </summary>
    /// <returns>The exit code the process ends with: 1.</returns>
    public static int FailStartup(string where, string reason)
    {
        if (FailureReason is not null)
        {
            return 1;
        }

        FailureReason = reason;
        Logger.LogErrorFormat("[ClientBoot]({0})start-up failed:[{1}]", where, reason);
        if (s_Host is WindowHost { Options.MaxFrames: 0 } window)
        {
            window.Notice = "The game could not start.\n" + reason + "\n\nThe log file in the data folder has the details. Close the window to quit.";
        }
        else
        {
            Application.Quit(1);
        }

        return 1;
    }

    private static void OnQuitting() => Preferences.SetInt(FramesRunPreference, Time.FrameCount);

    /// <summary>The SDK's answer to the boot's initialisation: "" on success, else the failure text.</summary>
    private static void OnSDKInit(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Logger.LogErrorFormat("[ClientBoot](OnSDKInit)SDK init failed:[{0}]", error);
            return;
        }

        HyAppConfigBean config = SDKBridge.GetAppConfigNative();
        Logger.LogInfoFormat("[ClientBoot](OnSDKInit)app config gameId:[{0}] partnerId:[{1}] refer:[{2}]", config.gameId, config.partnerId, config.refer);
        SampleWeb.ReportBoot(LoaderConfig, config.partnerId, config.gameId);
    }

    public static void Shutdown()
    {
        Application.Quitting -= OnQuitting;
        LuaManager.Started -= OnLuaStarted;
        Content?.Dispose();
        Content = null;
        if (GameServer is not null)
        {
            Task.Run(async () => await GameServer.DisposeAsync().ConfigureAwait(false)).Wait(TimeSpan.FromSeconds(5));
            GameServer = null;
        }
    }
}
