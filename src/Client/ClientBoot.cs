using Client.Content;
using Client.Demo;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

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
            UiDemo.Build();
            var globalModule = new SceneObject("GlobalModule");
            SceneObject.DontDestroyOnLoad(globalModule);
            var gameLoop = new SceneObject("GameLoop");
            gameLoop.Transform.SetParent(globalModule.Transform, false);
            gameLoop.AddComponent<GameLoop>();
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.LogError($"[ClientBoot](Boot)boot failed:[{e.Message}]");
            return false;
        }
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
