using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace Platform.UI.Events;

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
