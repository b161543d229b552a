using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Color = Platform.Rendering.Color;

namespace Platform.UI.Widgets;

/// <summary>Base of interactive widgets: interactable state (with canvas groups), colour-tint transition, selection.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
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

    /// <summary>Held down by the pointer while active and interactable (the test a repeat-while-held subclass runs every frame).</summary>
    protected bool IsPressed() => IsActiveAndEnabled && IsInteractable() && IsPointerDown;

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
