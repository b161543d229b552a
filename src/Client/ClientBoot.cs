using Client.Content;
using Client.Demo;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using Platform.Content;
using ZnEngine.Core;
using ZnEngine.SDK;
using Platform.Content.Serialization;
using ZnEngine.ResourceManagement;
using Platform.Desktop.Hosting;

namespace Client;

/// <summary>What the client does before its first frame: serve the built content, start the game server, load the boot scene.</summary>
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

    /// <summary>The reason of the failed start, once one was reported.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>The boot scene's file under the packed data.</summary>
    public static string BootScenePath => Path.Combine(AppPaths.PackedDataPath, Platform.Content.Build.ContentBuilder.BootFolderName, Road == BootRoad.Older ? OlderBootSceneFile : "Boot.scene.json");

    private static Host? s_Host;

    /// <summary>The game server the scripts connect to: the embedded one's address, or the one named on the command line.</summary>
    private static System.Net.IPEndPoint? s_GameServerAddress;

    /// <summary>Frames a counted run allows the boot steps before the game (ten minutes at 60 frames a second).</summary>
    private const int k_BootFrameBound = 36000;

    /// <summary>The same bound for a headless run, whose boot frames are as short as the pacer's shortest step.</summary>
    private const int k_HeadlessBootFrameBound = (int)(600 / BootPacer.MinStep);

    private static BootPacer? s_Pacer;

    private static int s_GameFrames;
    private static int s_FirstFrame;
    private static bool s_GameEntered;

    /// <summary>Serves the content, starts the game server and loads the boot scene, whose loader does the rest; false when it failed (already reported).</summary>
    /// <param name="gameServer">An external game server; none starts the embedded one.</param>
    /// <param name="externalCdn">An external CDN; none starts the embedded one.</param>
    /// <param name="cdnRate">The embedded CDN's pace in bytes a second; 0 unpaced.</param>
    public static bool Boot(Host host, string? contentFolder = null, System.Net.IPEndPoint? gameServer = null, string? externalCdn = null, long cdnRate = 0)
    {
        s_Host = host;
        Application.Quitting += OnQuitting;
        host.FrameEnded += OnFrameEnded;

        // Started off the main thread, while the content is checked: its continuations must not wait for a frame that
        // this call is blocking.
        Task<Server.SampleServer>? start = gameServer is null ? Task.Run(() => Server.SampleServer.StartAsync()) : null;
        try
        {
            Content = EmbeddedContent.Start(contentFolder, externalCdn: externalCdn, bodyBytesPerSecond: cdnRate);
            if (start is not null)
            {
                if (!start.Wait(TimeSpan.FromSeconds(10)))
                {
                    FailStartup("Boot", "game server did not start within 10 s");
                    return false;
                }

                GameServer = start.Result;
                Logger.LogInfoFormat("[ClientBoot](Boot)game server listening on {0}", GameServer.EndPoint);
            }

            s_GameServerAddress = gameServer ?? GameServer!.EndPoint;
            ComponentTypeRegistry.Register<SampleSceneBuilder>();

            // The boot scene's texts name no font: the default one is in place before the scene is built.
            SampleFonts.Install();
            BrimGameLoader.GameStartFailed += OnGameStartFailed;
            BrimGameLoader.GameStageReported += OnGameStage;
            BrimGameLoader.BootStepFailed += OnBootStepFailed;
            ZnEngine.ResourceManagement.BrimPatcher.MessageBoxShown += OnBootStepFailed;
            EngineConsole.LogMessageReceived += OnConsoleLine;
            LuaManager.Started += OnLuaStarted;
            if (Road == BootRoad.EditorPreview)
            {
                StartEditorPreview();
                return true;
            }

            LoadBootScene();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A server that came up for a start that failed goes down again.
            if (GameServer is null)
            {
                start?.ContinueWith(static t => t.Result.DisposeAsync().AsTask(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }

            FailStartup("Boot", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Builds the boot scene from the packed data and expands the placeholders of its loader configuration before the
    /// loader starts on the first frame. A counted run gives the game its frames: the boot steps use none of them.
    /// </summary>
    private static void LoadBootScene()
    {
        Platform.Scene.Scene scene = SceneFile.Load(BootScenePath);
        GameLoaderConfig config = Road == BootRoad.Older ? OlderLoaderConfig(scene) : LoaderConfig(scene);
        config.hostName = RuntimeProperties.EvaluateString(config.hostName);
        config.imeiReportURL = RuntimeProperties.EvaluateString(config.imeiReportURL);
        config.clickReportURL = RuntimeProperties.EvaluateString(config.clickReportURL);
        if (config.backupHostNameList is { } backups)
        {
            for (int i = 0; i < backups.Count; i++)
            {
                backups[i] = RuntimeProperties.EvaluateString(backups[i]);
            }
        }

        s_FirstFrame = Time.FrameCount;
        s_GameFrames = s_Host?.Options.MaxFrames ?? 0;
        s_GameEntered = false;
        if (s_GameFrames > 0)
        {
            s_Host!.Options.MaxFrames = s_GameFrames + (s_Host is HeadlessHost ? k_HeadlessBootFrameBound : k_BootFrameBound);
        }

        if (s_Host is HeadlessHost headless)
        {
            s_Pacer = new BootPacer(headless.ManualClock, headless.Options.FixedStep);
            headless.AddPreUpdateHook(s_Pacer);
        }
    }

    private static GameLoaderConfig LoaderConfig(Platform.Scene.Scene scene)
    {
        BrimGameLoader loader = scene.GetRootObjects().Select(o => o.GetComponentInChildren<BrimGameLoader>()).FirstOrDefault(l => l is not null)
            ?? throw new InvalidOperationException("the boot scene has no BrimGameLoader: " + BootScenePath);
        return loader.gameLoaderConfig ??= new GameLoaderConfig();
    }

    /// <summary>The start-up stages as the loader forwards them: the frame count starts, the pipeline and the game server are set.</summary>
    private static void OnGameStage(InitGameStage stage, float percent)
    {
        if (!s_GameEntered)
        {
            s_GameEntered = true;
            if (s_GameFrames > 0 && s_Pacer is null)
            {
                s_Host!.Options.MaxFrames = s_GameFrames + Time.FrameCount - s_FirstFrame;
            }

            // The pipeline document comes from the content, which the patch manager has initialised by now.
            SampleRendering.Activate();
            SampleEffects.Activate();
        }

        if (stage == InitGameStage.LoadGameConfig && percent == 1)
        {
            UseGameServer();
        }

        // The stages wait on loads as well; from the last one on the game's own frames count. Unpaced, the stages
        // and the first scene the scripts change to take as many frames as their waits allow, so a counted headless
        // run starts its count afresh once that scene is in.
        if (stage == InitGameStage.InitGameStageMax && s_Pacer is { } pacer)
        {
            pacer.EndOnceIdle(static () => SceneManager.Instance.IsChangingScene, () =>
            {
                s_Host?.RemoveHook(pacer);
                s_Pacer = null;
                if (s_GameFrames > 0)
                {
                    s_Host!.Options.MaxFrames = s_GameFrames + Time.FrameCount - s_FirstFrame;
                }
            });
        }
    }

    private static void OnGameStartFailed(string reason) => FailStartup("StartGame", reason);

    /// <summary>The first error line of the boot: the cause a failure notice goes back to.</summary>
    private static string? s_LastError;

    private static void OnConsoleLine(string message, string stackTrace, LogType type)
    {
        // A failed content operation is a warning of its own, and usually the cause of what the boot shows.
        bool failedOperation = type == LogType.Warning && message.StartsWith("[ContentStore]", StringComparison.Ordinal) && message.Contains(" failed: ", StringComparison.Ordinal);
        if ((type is LogType.Error or LogType.Exception || failedOperation) && !s_GameEntered)
        {
            s_LastError ??= message;
        }
    }

    /// <summary>
    /// A window that runs until it is closed keeps the loader's notice and its retry button, and the patch view its
    /// boxes; a headless or counted run has nobody to press them, so the start fails with the notice and the error
    /// behind it.
    /// </summary>
    private static void OnBootStepFailed(string notice)
    {
        if (s_Host is WindowHost { Options.MaxFrames: 0 })
        {
            return;
        }

        FailStartup("Boot", s_LastError is null ? notice : notice + ": " + s_LastError);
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
        // One line, whatever line breaks a notice's text has.
        Logger.LogErrorFormat("[ClientBoot]({0})start-up failed:[{1}]", where, reason.ReplaceLineEndings(" "));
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

    private static void OnQuitting()
    {
        Preferences.SetInt(FramesRunPreference, Time.FrameCount);
        Logger.LogInfoFormat(
            "[ClientBoot](Quit)frames:[{0}] frame ms:[{1}] draws:[{2}] triangles:[{3}] full-screen passes:[{4}] screens of them:[{5}] target switches:[{6}]",
            new object[]
            {
                Time.FrameCount, s_FrameTimes.MeanMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture),
                Platform.Rendering.RenderStatistics.LastDrawCalls, Platform.Rendering.RenderStatistics.LastTriangles,
                Platform.Rendering.RenderStatistics.LastFullScreenPasses,
                (Platform.Rendering.RenderStatistics.LastFullScreenPixels / (double)Math.Max(1, Screen.Width * Screen.Height)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture),
                Platform.Rendering.RenderStatistics.LastTargetSwitches,
            });
    }

    /// <summary>
    /// The exit code of a run that has ended: a counted run whose frames ran out before the game was entered (a boot
    /// step still waiting at its bound) failed, whatever the frame count says.
    /// </summary>
    public static int RunEnded(int exitCode)
    {
        if (FailureReason is not null)
        {
            return 1;
        }

        if (exitCode == 0 && s_Host is { Options.MaxFrames: > 0 } host && !s_GameEntered && Road != BootRoad.EditorPreview && Time.FrameCount >= host.Options.MaxFrames)
        {
            return FailStartup("Boot", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the game was not entered within {k_BootFrameBound} frames of the boot")
                + (s_LastError is null ? string.Empty : ": " + s_LastError));
        }

        return exitCode;
    }

    /// <summary>The run's recent frame times, for the figures the quit line gives (the frame benchmark reads them).</summary>
    private static readonly FrameTimes s_FrameTimes = new();

    private static void OnFrameEnded(int frame) => s_FrameTimes.Note();

    /// <summary>Wall-clock times of the last frames, frame end to frame end.</summary>
    private sealed class FrameTimes
    {
        private const int k_Count = 120;
        private readonly double[] _ms = new double[k_Count];
        private readonly System.Diagnostics.Stopwatch _clock = new();
        private int _next;
        private int _filled;

        public double MeanMilliseconds
        {
            get
            {
                double sum = 0;
                for (int i = 0; i < _filled; i++)
                {
                    sum += _ms[i];
                }

                return _filled == 0 ? 0 : sum / _filled;
            }
        }

        public void Note()
        {
            if (_clock.IsRunning)
            {
                _ms[_next] = _clock.Elapsed.TotalMilliseconds;
                _next = (_next + 1) % k_Count;
                _filled = Math.Min(_filled + 1, k_Count);
            }

            _clock.Restart();
        }
    }

    public static void Shutdown()
    {
        Application.Quitting -= OnQuitting;
        if (s_Host is not null)
        {
            s_Host.FrameEnded -= OnFrameEnded;
        }

        LuaManager.Started -= OnLuaStarted;
        BrimGameLoader.GameStartFailed -= OnGameStartFailed;
        BrimGameLoader.GameStageReported -= OnGameStage;
        BrimGameLoader.BootStepFailed -= OnBootStepFailed;
        ZnEngine.ResourceManagement.BrimPatcher.MessageBoxShown -= OnBootStepFailed;
        UnhookOlderLoader();
        EngineConsole.LogMessageReceived -= OnConsoleLine;
        Content?.Dispose();
        Content = null;
        if (GameServer is not null)
        {
            Task.Run(async () => await GameServer.DisposeAsync().ConfigureAwait(false)).Wait(TimeSpan.FromSeconds(5));
            GameServer = null;
        }
    }
}
