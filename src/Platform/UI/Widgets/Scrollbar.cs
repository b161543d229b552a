using System.Numerics;
using Platform.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace Platform.UI.Widgets;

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
