using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

/// <summary>Reports pointer events to the scripts, with a long press and dragging inside a range rectangle.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Scripts set the callbacks by these names beside the event methods they serve.")]
public sealed class UIEventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(PointerEventData eventData);

    private bool isDown;
    private float dowmTime;
    private Vector2 offset;
    private RectTransform? dragTarget;

    public VoidDelegate? onClick { get; set; }

    public VoidDelegate? onDown { get; set; }

    public VoidDelegate? onEnter { get; set; }

    public VoidDelegate? onExit { get; set; }

    public VoidDelegate? onUp { get; set; }

    public VoidDelegate? onDrag { get; set; }

    public VoidDelegate? onBeginDrag { get; set; }

    public Action? onPress { get; set; }

    public float enterPressTime { get; set; }

    public RectTransform? dragRangeRect { get; set; }

    public bool IsDown => isDown;

    public float DownTime => dowmTime;

    protected override void Start() => dragTarget = Transform as RectTransform;

    protected override void Update()
    {
        if (!isDown || enterPressTime <= 0)
        {
            return;
        }

        dowmTime += Time.DeltaTime;
        if (dowmTime >= enterPressTime)
        {
            onPress?.Invoke();
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(eventData);
        isDown = true;
        dowmTime = 0;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(eventData);
        isDown = false;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (dragRangeRect is not null && dragTarget is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(dragRangeRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            Vector3 p = dragTarget.LocalPosition;
            offset = new Vector2(p.X, p.Y) - local;
        }

        onBeginDrag?.Invoke(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (dragRangeRect is not null && dragTarget is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(dragRangeRect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            Vector2 p = local + offset;
            dragTarget.LocalPosition = new Vector3(p, 0);
            RectF range = dragRangeRect.Rect;
            RectF own = dragTarget.Rect;
            Vector3 pos = dragTarget.LocalPosition;
            pos.X = Math.Clamp(pos.X, range.X - own.X, MathF.Max(range.X - own.X, range.XMax - own.XMax));
            pos.Y = Math.Clamp(pos.Y, range.Y - own.Y, MathF.Max(range.Y - own.Y, range.YMax - own.YMax));
            dragTarget.LocalPosition = pos;
        }

        onDrag?.Invoke(eventData);
    }
}
