using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using ZnEngine.Tests.Resources;
using ZnEngine.UI;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Tests.UI;

/// <summary>
/// A running headless host with the resource layer, a forward pipeline, a main camera and the UI manager initialised
/// the way the game loop does it, with every log line captured.
/// </summary>
internal sealed class UITestEnvironment : IDisposable
{
    public UITestEnvironment(GameConfig? config = null, string? contentFolder = null)
    {
        Resources = new ResourceTestEnvironment(contentFolder: contentFolder);
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData { Name = "UITest" });
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        MainCamera = camera.AddComponent<Camera>();
        Main.s_GameConfig = config ?? new GameConfig { enableDebug = false };
        UI.Init();
        Resources.Log.ClearLines();
        Resources.Log.ClearConsole();
    }

    public ResourceTestEnvironment Resources { get; }

    public Camera MainCamera { get; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the environment like the rest of it; the manager it names is the current one.")]
    public UIManager UI => UIManager.Instance;

    public LogCapture Log => Resources.Log;

    public Platform.Hosting.HeadlessHost Host => Resources.Host;

    public Camera Camera(UIManager.CameraType type) => UI.GetCameraByType(type)!;

    /// <summary>A window object with a rectangle transform, as a window prefab would give.</summary>
    public static SceneObject Window(string name, int layer = 5)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.AddComponent<Platform.UI.Core.RectTransform>();
        return go;
    }

    public void Dispose()
    {
        Main.Reset();
        Resources.Dispose();
    }
}
