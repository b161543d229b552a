using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Color32 = Platform.Rendering.Color32;
using Platform.Core;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Canvas = Platform.UI.Core.Canvas;
using RenderMode = Platform.UI.Core.RenderMode;

namespace Platform.Tests.UI;

/// <summary>A headless host whose input is scripted per frame, with helpers to build UI.</summary>
internal sealed class UiHost : HeadlessHost
{
    private readonly Queue<Action<InputState>> _pending = new();

    public UiHost(int width = 800, int height = 600)
        : base(new HostOptions { Width = width, Height = height })
    {
    }

    /// <summary>The batches the UI's pipeline pass drew in the last frame, in draw order.</summary>
    public UiDraws Recorder { get; } = new();

    protected override IInputSource CreateInputSource() => new Source(this);

    /// <summary>Runs one frame with the mouse at <paramref name="pos"/> and the left button as given.</summary>
    public void Mouse(Vector2 pos, bool down)
    {
        _pending.Enqueue(s =>
        {
            s.MousePosition = pos;
            s.SetMouseButton(0, down);
        });
        RunFrame();
    }

    public void Click(Vector2 pos)
    {
        Mouse(pos, false);
        Mouse(pos, true);
        Mouse(pos, false);
    }

    public void Touch(int finger, Vector2 pos, TouchPhase phase)
    {
        _pending.Enqueue(s => s.SetTouch(finger, pos, phase));
        RunFrame();
    }

    public void Script(Action<InputState> action)
    {
        _pending.Enqueue(action);
        RunFrame();
    }

    public void Begin()
    {
        Start();
    }

    private sealed class Source(UiHost host) : IInputSource
    {
        public void Poll(InputState state)
        {
            while (host._pending.Count > 0)
            {
                host._pending.Dequeue()(state);
            }
        }
    }
}

/// <summary>What the UI drew in the last frame, read from the canvases in draw order.</summary>
internal sealed class UiDraws
{
    public sealed record DrawCall(string Canvas, string Material, string Texture, RectF? ClipRect, int VertexCount, int IndexCount, IReadOnlyList<string> Graphics, UIStencil Stencil);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read through the fixture like the rest of it; the UI it reads is the current host's.")]
    public List<DrawCall> Calls
    {
        get
        {
            var calls = new List<DrawCall>();
            foreach (Canvas c in UISystem.DrawOrder)
            {
                foreach (UIDrawBatch b in c.DrawBatches)
                {
                    calls.Add(new DrawCall(b.Canvas.Name, b.Material.Name, b.Texture.Name, b.ClipRect, b.Vertices.Count, b.Indices.Count, b.Graphics.Select(g => g.Name).ToList(), b.Stencil));
                }
            }

            return calls;
        }
    }
}

internal static class Ui
{
    public static (SceneObject Obj, Canvas Canvas) Canvas(string name = "Canvas", int order = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Platform.Rendering.Camera? camera = null)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return (obj, canvas);
    }

    public static EventSystem EventSystem()
    {
        var obj = new SceneObject("EventSystem");
        var es = obj.AddComponent<EventSystem>();
        obj.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A new element under <paramref name="parent"/>, on the parent's layer (cameras draw elements by their own layer).</summary>
    public static T Add<T>(Transform parent, string name, Vector2 anchoredPos, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = anchoredPos;
        rt.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPos, Vector2 size)
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = anchoredPos;
        rt.SizeDelta = size;
        return rt;
    }

    public static Sprite SolidSprite(string name, int w, int h, Color32 color, Vector4 border = default)
    {
        var tex = new Texture2D(w, h) { Name = name };
        Array.Fill(tex.GetPixels32(), color);
        tex.Apply();
        return Sprite(name, tex, border: border);
    }

    /// <summary>A sprite named apart from its texture: the whole texture unless a rectangle is given.</summary>
    public static Sprite Sprite(string name, Texture2D tex, RectF? rect = null, Vector4 border = default)
    {
        Sprite s = Platform.Rendering.Sprite.Create(tex, rect ?? new RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, border);
        s.Name = name;
        return s;
    }

    /// <summary>Screen-space corners of a rect transform (overlay canvas: world equals screen).</summary>
    public static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }
}

internal static class TestFonts
{
    private const string FileName = "DroidSansFallbackFull.ttf";

    /// <summary>The CJK font from the repository's content folder, else the system's; null when neither exists.</summary>
    public static string? CjkPath()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "Fonts", FileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        string system = Path.Combine("/usr/share/fonts/truetype/droid", FileName);
        return File.Exists(system) ? system : null;
    }
}
