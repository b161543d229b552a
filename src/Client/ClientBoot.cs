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

    public static bool Boot(Host host)
    {
        try
        {
            Content = EmbeddedContent.Start();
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
    }
}
