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
internal static class ClientBoot
{
    public static EmbeddedContent? Content { get; private set; }

    /// <summary>The in-process sample game server on loopback.</summary>
    public static Server.SampleServer? GameServer { get; private set; }

    public static bool Boot(Host host)
    {
        try
        {
            Content = EmbeddedContent.Start();
            // Started off the main thread: its continuations must not wait for a frame that this call is blocking.
            Task<Server.SampleServer> start = Task.Run(() => Server.SampleServer.StartAsync());
            if (!start.Wait(TimeSpan.FromSeconds(10)))
            {
                EngineConsole.LogError("[ClientBoot](Boot)game server did not start within 10 s");
                return false;
            }

            GameServer = start.Result;
            EngineConsole.Log($"[ClientBoot](Boot)game server listening on {GameServer.EndPoint}");
            SampleScene.Build();

            // The UI manager makes the event system before the game loop's first frame builds the UI root.
            ZnEngine.UI.UIManager.Instance.GetEventSystem();
            AsyncOperationHandle<IResourceLocator> contentInit = ContentStore.InitializeAsync(autoReleaseHandle: false);
            contentInit.WaitForCompletion();
            if (contentInit.Status != AsyncOperationStatus.Succeeded)
            {
                EngineConsole.LogError($"[ClientBoot](Boot)content catalog failed:[{contentInit.OperationException?.Message}]");
                return false;
            }

            contentInit.Release();
            // The boot loader's SDK step, until the boot loader exists.
            SDKBridge.Init(OnSDKInit);
            StartGame();
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.LogError($"[ClientBoot](Boot)boot failed:[{e.Message}]");
            return false;
        }
    }

    /// <summary>
    /// Runs the start-up stages with the default loader configuration and patch setting (the boot loader's job once it
    /// exists); a failed start-up is logged and ends the client with exit code 1.
    /// </summary>
    private static void StartGame()
    {
        Main.InitGameStageCallback = static (stage, percent) =>
            Logger.LogInfoFormat("[ClientBoot](OnInitGameStage)[{0}][{1}]", stage, percent);
        Main.Init(new GameLoaderConfig(), new BrimPatchSetting()).ContinueWith(static t =>
        {
            if (t.IsFaulted)
            {
                Exception e = t.Exception!.GetBaseException();
                Logger.LogErrorFormat("[ClientBoot](StartGame)start-up failed:[{0}]", e.Message);
                Application.Quit(1);
            }
        }, TaskScheduler.FromCurrentSynchronizationContext());
    }

    /// <summary>The SDK's answer to the boot's initialisation: "" on success, else the failure text.</summary>
    private static void OnSDKInit(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            EngineConsole.LogError($"[ClientBoot](OnSDKInit)SDK init failed:[{error}]");
            return;
        }

        HyAppConfigBean config = SDKBridge.GetAppConfigNative();
        EngineConsole.Log($"[ClientBoot](OnSDKInit)app config gameId:[{config.gameId}] partnerId:[{config.partnerId}] refer:[{config.refer}]");
    }

    public static void Shutdown()
    {
        Content?.Dispose();
        Content = null;
        if (GameServer is not null)
        {
            Task.Run(async () => await GameServer.DisposeAsync().ConfigureAwait(false)).Wait(TimeSpan.FromSeconds(5));
            GameServer = null;
        }
    }
}
