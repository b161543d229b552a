using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Color = Platform.Rendering.Color;

namespace Platform.UI;

/// <summary>A list of listeners run in order; one failing listener is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}

/// <summary>Base of interactive widgets: interactable state (with canvas groups), colour-tint transition, selection.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    /// <summary>The graphic tinted by state; usually the widget's background image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f);

    public Color PressedColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f);

    public Color SelectedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f);

    public Color DisabledColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        HasSelection ? SelectionState.Selected :
        IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable itself and not blocked by a non-interactable canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && (IsDestroyed || CanvasGroup.AllowsInteraction(Transform));

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (IsInteractable() && eventData.EventSystem is { } es)
        {
            es.SetSelectedObject(SceneObject, eventData);
        }

        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    internal void OnCanvasGroupChanged() => ApplyState();

    protected internal override void OnEnable()
    {
        UICloning.ResolvePending(this);
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
    }

    protected void ApplyState()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed)
        {
            return;
        }

        Color tint = CurrentSelectionState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        TargetGraphic.CanvasRenderer.Color = tint;
        UIHierarchy.MarkDirty(TargetGraphic.Transform);
    }
}

/// <summary>A clickable widget raising <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch, optionally one of a group.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        if (!value && _group is not null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.AnyTogglesOnExcept(this) == false)
        {
            // The last one on in a group without switch-off stays on.
            return;
        }

        _isOn = value;
        if (_isOn && _group is not null && _group.IsActiveAndEnabled)
        {
            _group.NotifyToggleOn(this, notify);
        }

        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is { IsDestroyed: false } g)
        {
            g.CanvasRenderer.SetAlpha(_isOn ? 1f : 0f);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour, ICloneableComponent
{
    /// <summary>Copies the settings onto a clone made by instantiating the object.</summary>
    public void CopyTo(Component target) => UICloning.Copy(this, target);

    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    protected internal override void OnEnable() => UICloning.ResolvePending(this);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    internal bool AnyTogglesOnExcept(Toggle toggle) => _toggles.Any(t => t.IsOn && !ReferenceEquals(t, toggle));

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            t.Set(false, sendCallback);
        }

        AllowSwitchOff = old;
    }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                bool old = AllowSwitchOff;
                AllowSwitchOff = true;
                t.Set(false, sendCallback);
                AllowSwitchOff = old;
            }
        }
    }
}

/// <summary>A value between a minimum and a maximum set by dragging a handle or clicking the track.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _value;
    private float _min;
    private float _max = 1f;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public Direction SliderDirection { get; set; }

    public bool WholeNumbers { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Vertical => SliderDirection is Direction.BottomToTop or Direction.TopToBottom;

    private bool Reversed => SliderDirection is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateDrag(PointerEventData e)
    {
        RectTransform? track = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out Vector2 local))
        {
            return;
        }

        RectF r = track.Rect;
        float t = Vertical ? (local.Y - r.Y) / Math.Max(1e-5f, r.Height) : (local.X - r.X) / Math.Max(1e-5f, r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                min = min.With(axis, 1 - n);
            }
            else
            {
                max = max.With(axis, n);
            }

            fill.SetAnchors(min, max);
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            float p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero.With(axis, p), max = Vector2.One.With(axis, p);
            handle.SetAnchors(min, max);
        }
    }
}

/// <summary>A scroll position 0..1 with a handle whose length shows the visible part.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _value;
    private float _size = 0.2f;
    private Vector2 _offset;

    public RectTransform? HandleRect { get; set; }

    public Direction ScrollDirection { get; set; }

    /// <summary>Steps the value snaps to; 0 or 1 means continuous.</summary>
    public int NumberOfSteps { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => NumberOfSteps > 1 ? MathF.Round(_value * (NumberOfSteps - 1)) / (NumberOfSteps - 1) : _value;
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _offset = Vector2.Zero;
        if (HandleRect is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.PressPosition, eventData.PressEventCamera, out Vector2 local))
        {
            _offset = local - HandleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransform? track = HandleRect?.Parent as RectTransform;
        if (!IsInteractable() || track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            return;
        }

        RectF r = track.Rect;
        bool vertical = ScrollDirection is Direction.BottomToTop or Direction.TopToBottom;
        Vector2 handleCorner = local - _offset - r.Min() - ((HandleRect!.Rect.Size() - HandleRect.SizeDelta) * 0.5f);
        float remaining = (vertical ? r.Height : r.Width) * (1 - _size);
        if (remaining <= 0)
        {
            return;
        }

        float v = (vertical ? handleCorner.Y : handleCorner.X) / remaining;
        bool reversed = ScrollDirection is Direction.RightToLeft or Direction.TopToBottom;
        Set(reversed ? 1 - v : v, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        float v = Math.Clamp(input, 0f, 1f);
        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        int axis = ScrollDirection is Direction.BottomToTop or Direction.TopToBottom ? 1 : 0;
        bool reversed = ScrollDirection is Direction.RightToLeft or Direction.TopToBottom;
        float movement = Value * (1 - _size);
        float start = reversed ? 1 - movement - _size : movement;
        handle.SetAnchors(Vector2.Zero.With(axis, start), Vector2.One.With(axis, start + _size));
    }
}
