using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;

namespace Client;

/// <summary>What the client does on its first frame: the persistent global module and the game loop under it.</summary>
internal static class ClientBoot
{
    public static bool Boot(Host host)
    {
        try
        {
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
}
