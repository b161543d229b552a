using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace Platform.UI.Events;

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
