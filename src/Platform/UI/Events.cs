using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(BaseEventData eventData);
}

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>One pointer (mouse button or finger) and what it pressed, dragged and hovers.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that handled the press (the click target).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that received the last press, handled or not.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object the press ray hit first.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;
}

/// <summary>One hit of a raycast, with what decides its order.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public float Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} depth {Depth} order {SortingOrder}" : "none";
}

/// <summary>Finds what a pointer hits; the event system asks every enabled raycaster.</summary>
public abstract class BaseRaycaster : Behaviour, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    private static readonly List<BaseRaycaster> s_All = new();

    internal static List<BaseRaycaster> All => s_All;

    public abstract Camera? EventCamera { get; }

    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root canvas (hits of one root compare by depth).</summary>
    public virtual BaseRaycaster RootRaycaster => this;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        UISystem.EnsureInstalled();
        s_All.Add(this);
    }

    protected internal override void OnDisable() => s_All.Remove(this);
}

/// <summary>Raycasts the graphics of the canvas on the same object.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<Graphic> s_Hits = new();

    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>Skips graphics whose back faces the camera.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>Scene colliders that may block UI hits; the UI has no physics here, so only None is honoured.</summary>
    public BlockingObjects BlockingObjectsMode { get; set; }

    /// <summary>Layers of the canvas's graphics that take hits.</summary>
    public int BlockingMask { get; set; } = -1;

    public Canvas Canvas => GetComponent<Canvas>() ?? throw new InvalidOperationException($"{Name}: a graphic raycaster needs a canvas.");

    public override Camera? EventCamera => GetComponent<Canvas>()?.EventCamera;

    public override int SortOrderPriority => Canvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? Canvas.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? Canvas.RootCanvas.RenderOrder : int.MinValue;

    public override BaseRaycaster RootRaycaster => Canvas.RootCanvas.GetComponent<GraphicRaycaster>() ?? this;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        Camera? cam = canvas.EventCamera;
        Vector2 pos = eventData.Position;
        if (cam is not null)
        {
            RectF pr = cam.PixelRect;
            if (!pr.Contains(pos) && !(pos.X == pr.XMax || pos.Y == pr.YMax))
            {
                return;
            }
        }

        s_Hits.Clear();
        foreach (Graphic g in canvas.Graphics)
        {
            if (g.Depth == -1 || !g.RaycastTarget || g.CanvasRenderer.Cull || g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                continue;
            }

            if (((1 << g.Layer) & BlockingMask) == 0)
            {
                continue;
            }

            if (!g.ContainsScreenPoint(pos, cam, out _, out _))
            {
                continue;
            }

            if (g.Raycast(pos, cam))
            {
                s_Hits.Add(g);
            }
        }

        s_Hits.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        foreach (Graphic g in s_Hits)
        {
            if (IgnoreReversedGraphics && cam is not null)
            {
                Vector3 camForward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
                Vector3 dir = Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation);
                if (Vector3.Dot(camForward, dir) <= 0)
                {
                    continue;
                }
            }

            g.ContainsScreenPoint(pos, cam, out float distance, out Vector3 world);
            if (cam is not null && (distance < 0 || distance > cam.FarClipPlane))
            {
                continue;
            }

            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.Depth,
                SortingLayer = canvas.SortingLayerId,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                ScreenPosition = pos,
            });
        }
    }
}

/// <summary>Runs an event on the first handler of an object, or up its parents.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="functor"/> on every enabled component of <paramref name="target"/> implementing <typeparamref name="T"/>.</summary>
    /// <returns>True when at least one handler ran.</returns>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var handlers = new List<T>(2);
        foreach (Component c in target.Components)
        {
            if (c is T h && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                handlers.Add(h);
            }
        }

        foreach (T h in handlers)
        {
            try
            {
                functor(h, eventData);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, h as EngineObject);
            }
        }

        return handlers.Count > 0;
    }

    /// <summary>Runs the event on the handler found from <paramref name="root"/> upwards; returns that object or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        SceneObject? handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }

        return handler;
    }

    public static bool CanHandleEvent<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (Component c in obj.Components)
        {
            if (c is T && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that handles <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, e) => h.OnSubmit(e);
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, e) => h.OnMove(e);
}

/// <summary>Routes pointer input to UI objects: raycasts, selection and the input module.</summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_Systems = new();
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The active event system (the first enabled one).</summary>
    public static EventSystem? Current => s_Systems.Count > 0 ? s_Systems[0] : null;

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelectedObject => _selected is { IsDestroyed: false } ? _selected : null;

    public SceneObject? FirstSelectedObject { get; set; }

    public bool AlreadySelecting => _selecting;

    /// <summary>Every hit at the pointer from every raycaster, front to back.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        foreach (BaseRaycaster r in BaseRaycaster.All.ToArray())
        {
            if (r.IsActiveAndEnabled)
            {
                r.Raycast(eventData, raycastResults);
            }
        }

        raycastResults.Sort(RaycastComparer);
    }

    /// <summary>True when the mouse (or the given pointer) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        GetComponent<StandaloneInputModule>()?.IsPointerOverGameObject(pointerId) ?? false;

    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting)
        {
            EngineConsole.LogError($"[EventSystem](SetSelectedObject)already selecting:[{selected?.Name}]");
            return;
        }

        if (ReferenceEquals(selected, _selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            pointer ??= new BaseEventData(this);
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    internal static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (!ReferenceEquals(lhs.Module, rhs.Module))
        {
            Camera? lc = lhs.Module?.EventCamera;
            Camera? rc = rhs.Module?.EventCamera;
            if (lc is not null && rc is not null && lc.Depth != rc.Depth)
            {
                return rc.Depth.CompareTo(lc.Depth);
            }

            int lp = lhs.Module?.SortOrderPriority ?? int.MinValue, rp = rhs.Module?.SortOrderPriority ?? int.MinValue;
            if (lp != rp)
            {
                return rp.CompareTo(lp);
            }

            lp = lhs.Module?.RenderOrderPriority ?? int.MinValue;
            rp = rhs.Module?.RenderOrderPriority ?? int.MinValue;
            if (lp != rp)
            {
                return rp.CompareTo(lp);
            }
        }

        if (lhs.SortingLayer != rhs.SortingLayer)
        {
            return Platform.Rendering.SortingLayer.GetLayerValueFromID(rhs.SortingLayer).CompareTo(Platform.Rendering.SortingLayer.GetLayerValueFromID(lhs.SortingLayer));
        }

        if (lhs.SortingOrder != rhs.SortingOrder)
        {
            return rhs.SortingOrder.CompareTo(lhs.SortingOrder);
        }

        if (lhs.Depth != rhs.Depth && ReferenceEquals(lhs.Module?.RootRaycaster, rhs.Module?.RootRaycaster))
        {
            return rhs.Depth.CompareTo(lhs.Depth);
        }

        if (lhs.Distance != rhs.Distance)
        {
            return lhs.Distance.CompareTo(rhs.Distance);
        }

        return lhs.Index.CompareTo(rhs.Index);
    }

    protected internal override void OnEnable()
    {
        UISystem.EnsureInstalled();
        s_Systems.RemoveAll(s => s.IsDestroyed);
        s_Systems.Add(this);
    }

    protected internal override void OnDisable() => s_Systems.Remove(this);

    protected internal override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        StandaloneInputModule? module = GetComponent<StandaloneInputModule>();
        if (module is not null && module.IsActiveAndEnabled)
        {
            module.Process();
        }
    }
}

/// <summary>Turns mouse and touch input into pointer events: enter, exit, down, up, click, drag and scroll.</summary>
/// <remarks>
/// The mouse is pointer -1 (left), -2 (right) and -3 (middle); each finger is its finger id. Positions are
/// pixels with the origin at the bottom-left. Touch input is used when fingers are down; otherwise the mouse.
/// </remarks>
public sealed class StandaloneInputModule : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _results = new();
    private readonly HashSet<int> _seenTouches = new();

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float ClickInterval { get; set; } = 0.3f;

    public bool ForceModuleActive { get; set; }

    private EventSystem? EventSystem => GetComponent<EventSystem>();

    public bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out PointerEventData? p) && p.PointerEnter is not null;

    /// <summary>The pointer record of an id, if it was seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out PointerEventData? p) ? p : null;

    internal void Process()
    {
        EventSystem? es = EventSystem;
        if (es is null)
        {
            return;
        }

        bool usedTouch = ProcessTouches(es);
        if (!usedTouch && Input.Input.MousePresent)
        {
            ProcessMouse(es);
        }

        // The selected object sees the frame first; when it did not use it, Return submits it.
        SceneObject? selected = es.CurrentSelectedObject;
        if (selected is not null)
        {
            var data = new BaseEventData(es);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
            if (!data.Used && es.SendNavigationEvents && Input.Input.GetKeyDown(Input.KeyCode.Return))
            {
                ExecuteEvents.Execute(es.CurrentSelectedObject, new BaseEventData(es), ExecuteEvents.SubmitHandler);
            }
        }
    }

    private bool ProcessTouches(EventSystem es)
    {
        int count = Input.Input.TouchCount;
        _seenTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            Input.Touch touch = Input.Input.GetTouch(i);
            _seenTouches.Add(touch.FingerId);
            PointerEventData p = GetPointer(es, touch.FingerId, touch.Position, out bool created);
            p.Button = PointerEventData.InputButton.Left;
            if (created)
            {
                p.Delta = Vector2.Zero;
            }

            Raycast(es, p);
            bool pressed = touch.Phase == Input.TouchPhase.Began;
            bool released = touch.Phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
            ProcessPress(es, p, pressed, released);
            if (!released)
            {
                ProcessMove(p);
                ProcessDrag(es, p);
            }
            else
            {
                HandleEnterExit(p, null);
                _pointers.Remove(touch.FingerId);
            }
        }

        return count > 0;
    }

    private void ProcessMouse(EventSystem es)
    {
        Vector2 pos = Input.Input.MousePosition;
        PointerEventData left = GetPointer(es, -1, pos, out _);
        left.Button = PointerEventData.InputButton.Left;
        Raycast(es, left);
        left.ScrollDelta = Input.Input.MouseScrollDelta;
        ProcessPress(es, left, Input.Input.GetMouseButtonDown(0), Input.Input.GetMouseButtonUp(0));
        ProcessMove(left);
        ProcessDrag(es, left);

        for (int button = 1; button < 3; button++)
        {
            if (!Input.Input.GetMouseButtonDown(button) && !Input.Input.GetMouseButtonUp(button) && !Input.Input.GetMouseButton(button))
            {
                continue;
            }

            PointerEventData p = GetPointer(es, -1 - button, pos, out _);
            p.Button = (PointerEventData.InputButton)button;
            p.PointerCurrentRaycast = left.PointerCurrentRaycast;
            p.PointerEnter = left.PointerEnter;
            ProcessPress(es, p, Input.Input.GetMouseButtonDown(button), Input.Input.GetMouseButtonUp(button));
            ProcessDrag(es, p);
        }

        if (left.ScrollDelta.LengthSquared() > 0)
        {
            SceneObject? handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private PointerEventData GetPointer(EventSystem es, int id, Vector2 position, out bool created)
    {
        created = false;
        if (!_pointers.TryGetValue(id, out PointerEventData? p))
        {
            p = new PointerEventData(es) { PointerId = id, Position = position };
            _pointers[id] = p;
            created = true;
        }

        p.Reset();
        p.Delta = created ? Vector2.Zero : position - p.Position;
        p.Position = position;
        return p;
    }

    private void Raycast(EventSystem es, PointerEventData p)
    {
        es.RaycastAll(p, _results);
        p.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
    }

    private static void ProcessPress(EventSystem es, PointerEventData p, bool pressed, bool released)
    {
        SceneObject? current = p.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            p.EligibleForClick = true;
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            DeselectIfSelectionChanged(es, current, p);
            if (!ReferenceEquals(p.PointerEnter, current))
            {
                HandleEnterExit(p, current);
            }

            SceneObject? newPressed = ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.PointerDownHandler);
            SceneObject? newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            newPressed ??= newClick;
            float time = Time.UnscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, p.LastPress) && time - p.ClickTime < 0.3f)
            {
                p.ClickCount++;
            }
            else
            {
                p.ClickCount = 1;
            }

            p.ClickTime = time;
            p.PointerPress = newPressed;
            p.RawPointerPress = current;
            p.PointerClick = newClick;
            p.LastPress = newPressed;
            p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (p.PointerDrag is not null)
            {
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            if (p.PointerClick is not null && ReferenceEquals(p.PointerClick, clickHandler) && p.EligibleForClick)
            {
                ExecuteEvents.Execute(p.PointerClick, p, ExecuteEvents.PointerClickHandler);
            }

            if (p.PointerDrag is not null && p.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.DropHandler);
            }

            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
            p.PointerClick = null;
            if (p.PointerDrag is not null && p.Dragging)
            {
                ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
            }

            p.Dragging = false;
            p.PointerDrag = null;
            if (!ReferenceEquals(current, p.PointerEnter))
            {
                HandleEnterExit(p, null);
                HandleEnterExit(p, current);
            }
        }
    }

    private static void ProcessMove(PointerEventData p) => HandleEnterExit(p, p.PointerCurrentRaycast.GameObject);

    private static void ProcessDrag(EventSystem es, PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerPress is null && p.PointerDrag is null)
        {
            return;
        }

        if (!p.IsPointerMoving() && !p.Dragging)
        {
            return;
        }

        if (!p.Dragging && ShouldStartDrag(p.PressPosition, p.Position, es.PixelDragThreshold, p.UseDragThreshold))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }

        if (p.Dragging && p.IsPointerMoving())
        {
            // Once dragging, a press no longer becomes a click on another object.
            if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }

            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
        }
    }

    internal static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void DeselectIfSelectionChanged(EventSystem es, SceneObject? current, BaseEventData p)
    {
        SceneObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, es.CurrentSelectedObject))
        {
            es.SetSelectedObject(null, p);
        }
    }

    /// <summary>Sends exit to objects the pointer left and enter to the new ones, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        if (newEnter is null || p.PointerEnter is null)
        {
            foreach (SceneObject h in p.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExitHandler);
            }

            p.Hovered.Clear();
            if (newEnter is null)
            {
                p.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(p.PointerEnter, newEnter) && p.PointerEnter is not null)
        {
            return;
        }

        Transform? common = FindCommonRoot(p.PointerEnter?.Transform, newEnter.Transform);
        if (p.PointerEnter is not null)
        {
            for (Transform? t = p.PointerEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.SceneObject);
            }
        }

        p.PointerEnter = newEnter;
        var entering = new List<SceneObject>();
        for (Transform? t = newEnter.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            entering.Add(t.SceneObject);
        }

        foreach (SceneObject o in entering)
        {
            ExecuteEvents.Execute(o, p, ExecuteEvents.PointerEnterHandler);
            p.Hovered.Add(o);
        }
    }

    private static Transform? FindCommonRoot(Transform? a, Transform? b)
    {
        for (Transform? x = a; x is not null; x = x.Parent)
        {
            for (Transform? y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }
}

/// <summary>Receives every pointer and selection event; subclasses override the ones they need.</summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, IMoveHandler
{
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrop(PointerEventData eventData)
    {
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
    }

    public virtual void OnMove(BaseEventData eventData)
    {
    }
}
