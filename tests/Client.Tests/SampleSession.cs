using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.UI;
using Platform.Desktop.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace Client.Tests;

/// <summary>
/// The sample game booted in this process into a real window, the way the executable boots it: the tests drive the
/// frames, look at the UI objects and press buttons through the event system.
/// </summary>
internal sealed class SampleSession : IDisposable
{
    private readonly IDisposable _state;
    private readonly TempFolder _data;
    private readonly List<string> _lines = new();

    /// <param name="demo">The demo to start straight into, as <c>--demo NAME</c> does; null starts on the world.</param>
    public SampleSession(int width, int height, string? demo = null)
    {
        _state = StaticState.Scope();
        _data = new TempFolder();
        ZnEngine.ZnEngineModule.Register();
        AppPaths.PersistentDataPath = _data.Path;
        EngineConsole.LogMessageReceived += OnLine;
        Host = new WindowHost(new HostOptions { Width = width, Height = height });
        Host.Start();
        Width = width;
        Height = height;
        ClientBoot.Road = BootRoad.Default;
        if (demo is not null)
        {
            Assert.Null(Demo.SampleDemos.Select(demo, Repo.ContentFolder));
        }

        Assert.True(ClientBoot.Boot(Host, Repo.ContentFolder), ClientBoot.FailureReason);
        Assert.True(RunUntil(() => Logged("[SampleHud.lua](Open)HUD shown") && Hud is not null, 240), "the HUD did not show\n" + Log);
    }

    public WindowHost Host { get; }

    public int Width { get; }

    public int Height { get; }

    public string Log
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>The HUD's safe-area node, once the HUD stands.</summary>
    public static Transform? Hud => Windows(0).FirstOrDefault(t => t.Name.StartsWith("UISampleHud", StringComparison.Ordinal))?.Find("Safe");

    public bool Logged(string text) => Log.Contains(text, StringComparison.Ordinal);

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> of wall time have passed.</summary>
    public bool RunUntil(Func<bool> done, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds) || ClientBoot.FailureReason is not null)
            {
                return false;
            }

            Host.RunFrame();
        }

        return true;
    }

    public static void Lua(string code) => LuaManager.Instance.LuaState!.DoString(code, "SampleSession");

    /// <summary>The active windows under the 2D UI's layer node of a depth (0 the HUD's, 1 the feature windows').</summary>
    public static IReadOnlyList<Transform> Windows(int depth)
    {
        Transform? layer = UIManager.Instance.GetUIRootCanvas(1)?.Transform.Find("Layer_" + depth);
        var found = new List<Transform>();
        for (int i = 0; layer is not null && i < layer.ChildCount; i++)
        {
            Transform child = layer.GetChild(i);
            if (!child.IsDestroyed && child.SceneObject.ActiveSelf)
            {
                found.Add(child);
            }
        }

        return found;
    }

    /// <summary>The active button under <paramref name="root"/> whose label reads <paramref name="caption"/>.</summary>
    public static Button? FindButton(Transform root, string caption) =>
        root.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy
            && b.SceneObject.GetComponentsInChildren<Text>().Any(t => t.TextValue == caption));

    /// <summary>The screen rectangle (pixels, origin bottom left) of a UI element: min x, min y, max x, max y.</summary>
    public static Vector4 ScreenRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Canvas? canvas = rect.GetComponentInParent<Canvas>()?.RootCanvas;
        Camera? camera = canvas is null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector2 p = RectTransformUtility.WorldToScreenPoint(camera, c);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Presses <paramref name="button"/> the way a player does: the event system's topmost hit at its centre must be
    /// the button itself (nothing covers it), which then gets the click.
    /// </summary>
    public static void Press(Button button)
    {
        Vector4 r = ScreenRect((RectTransform)button.Transform);
        var centre = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
        EventSystem events = EventSystem.Current ?? throw new InvalidOperationException("no event system");
        var data = new PointerEventData(events) { Position = centre, PressPosition = centre, Button = PointerEventData.InputButton.Left };
        var hits = new List<RaycastResult>();
        events.RaycastAll(data, hits);
        Assert.True(hits.Count > 0 && (hits[0].GameObject == button.SceneObject || hits[0].GameObject!.Transform.IsChildOf(button.Transform)),
            $"{button.SceneObject.Name} is covered at {centre}: {string.Join(", ", hits.Select(h => h.GameObject?.Name))}");
        data.PointerPress = button.SceneObject;
        ExecuteEvents.Execute<IPointerClickHandler>(button.SceneObject, data, (h, e) => h.OnPointerClick((PointerEventData)e));
    }

    private void OnLine(string message, string stackTrace, LogType type)
    {
        lock (_lines)
        {
            _lines.Add(message);
        }
    }

    public void Dispose()
    {
        try
        {
            ClientBoot.Shutdown();
            Host.Dispose();
        }
        finally
        {
            Demo.SampleDemos.Selected = null;
            EngineConsole.LogMessageReceived -= OnLine;
            _state.Dispose();
            _data.Dispose();
        }
    }
}
