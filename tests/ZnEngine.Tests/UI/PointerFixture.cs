using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using TestSupport;
using Platform.Testing.Hosting;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.Tests.UI;

/// <summary>An 800 × 600 headless host with scripted mouse input, an overlay canvas and the UI event system.</summary>
internal sealed class PointerFixture : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();

    public PointerFixture()
    {
        Host.Start();
        var canvasObj = new SceneObject("Canvas");
        Canvas = canvasObj.AddComponent<Canvas>();
        Canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObj.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Host.RunFrame();
    }

    public TestHost Host { get; } = new(new HostOptions { Width = 800, Height = 600 });

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    /// <summary>A rectangle on the canvas (or under <paramref name="parent"/>) centred at a screen point.</summary>
    public RectTransform Rect(string name, Vector2 screenCentre, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchoredPosition = parent is null ? screenCentre - new Vector2(400, 300) : screenCentre;
        rt.SizeDelta = size;
        return rt;
    }

    public T Image<T>(string name, Vector2 screenCentre, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        RectTransform rt = Rect(name, screenCentre, size, parent);
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<T>();
    }

    public void Frame(Action<InputState> change)
    {
        Host.ScriptedInput.Enqueue(change);
        Host.RunFrame();
    }

    public void Mouse(Vector2 pos, bool down) => Frame(s =>
    {
        s.MousePosition = pos;
        s.SetMouseButton(0, down);
    });

    public void Click(Vector2 pos)
    {
        Mouse(pos, false);
        Mouse(pos, true);
        Mouse(pos, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Mouse(from, false);
        Mouse(from, true);
        for (int i = 1; i <= steps; i++)
        {
            Mouse(Vector2.Lerp(from, to, i / (float)steps), true);
        }

        Mouse(to, false);
    }

    public void Dispose()
    {
        Host.Dispose();
        _state.Dispose();
    }
}

/// <summary>Records the pointer events that reach its object.</summary>
internal sealed class PointerRecorder : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

    public void OnDrag(PointerEventData eventData) => Events.Add("drag");

    public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
}
