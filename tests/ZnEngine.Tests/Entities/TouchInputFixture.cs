using System.Numerics;
using Platform.Content.Serialization;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using TestSupport;
using ZnEngine.Core;
using Platform.Testing.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.Tests.Entities;

/// <summary>
/// An 800 × 600 headless host with scripted input, an overlay canvas with its event system, a UI panel over the
/// screen's bottom-left 200 × 200 pixels, and the touch input source.
/// </summary>
internal sealed class TouchInputFixture : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();

    public TouchInputFixture()
    {
        Host.Start();
        var canvasObj = new SceneObject("Canvas");
        Canvas = canvasObj.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObj.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Rect("Panel", new Vector2(-300, -200), new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        Source = new SceneObject("InputSource").AddComponent<ZnInputSource>();
        Host.RunFrame();
    }

    public TestHost Host { get; } = new(new HostOptions { Width = 800, Height = 600 });

    public Canvas Canvas { get; }

    public ZnInputSource Source { get; }

    public static Vector2 OverUI => new(100, 100);

    public RectTransform Rect(string name, Vector2 anchored, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchoredPosition = anchored;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Runs one frame after applying <paramref name="change"/> to its input.</summary>
    public void Frame(Action<InputState> change)
    {
        Host.ScriptedInput.Enqueue(change);
        Host.RunFrame();
    }

    public static void InstallZoomAxis() => InputSettings.Install(JsonAssetSerializer.Deserialize<InputSettings>(
        "{ \"m_Axes\": [ { \"m_Name\": \"Camera Zoom\", \"m_Type\": 1, \"m_Axis\": 2, \"m_Sensitivity\": 0.1, \"m_Dead\": 0 },"
        + " { \"m_Name\": \"Jump\", \"m_PositiveButton\": \"space\" } ] }", "test"));

    public void Dispose()
    {
        Host.Dispose();
        _state.Dispose();
    }
}
