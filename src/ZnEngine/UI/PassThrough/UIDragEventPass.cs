using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>Lets a scroll view and an outer one share drags by direction: drags across its own direction go to the parent.</summary>
public sealed class UIDragEventPass : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public SceneObject? Parent;
    public Direction m_Direction = Direction.Horizontal;
    private Direction m_BeginDragDirection;
    private ScrollRect? m_ScrollRect;

    protected override void Start() => m_ScrollRect = GetComponent<ScrollRect>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // Equal components count as vertical.
        m_BeginDragDirection = MathF.Abs(eventData.Delta.X) > MathF.Abs(eventData.Delta.Y) ? Direction.Horizontal : Direction.Vertical;
        if (m_ScrollRect is not null)
        {
            m_ScrollRect.Enabled = m_Direction == m_BeginDragDirection;
        }

        PassToParent(eventData, ExecuteEvents.BeginDragHandler);
    }

    public void OnDrag(PointerEventData eventData) => PassToParent(eventData, ExecuteEvents.DragHandler);

    public void OnEndDrag(PointerEventData eventData)
    {
        PassToParent(eventData, ExecuteEvents.EndDragHandler);
        if (m_ScrollRect is not null)
        {
            m_ScrollRect.Enabled = true;
        }
    }

    private void PassToParent<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (Parent is null || m_BeginDragDirection == m_Direction)
        {
            return;
        }

        // The handler is looked up per event into a local: the authored parent stays, so a parent that cannot take
        // this event does not lose the ones it can.
        SceneObject? handler = ExecuteEvents.GetEventHandler<T>(Parent);
        if (handler is not null)
        {
            ExecuteEvents.Execute(handler, eventData, functor);
        }
    }
}
