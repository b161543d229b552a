using System.Numerics;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Core;

/// <summary>
/// The on-screen joystick: a scroll view whose dragged content is the knob, kept inside a circle of half the
/// joystick's width. While dragged it reports the knob's direction (each axis in -1..1, 0 inside a 0.1-unit band
/// around the centre lines) and when the drag ends, or the joystick is disabled or destroyed, it reports the end.
/// </summary>
public class ScrollCircle : ScrollRect
{
    public float m_Radius;
    public bool m_IsDragging;
    public Vector2 m_Movement;
    public Action<float, float>? m_OnDragCallback;
    public Action? m_OnDragEndCallback;

    protected override void Start() => m_Radius = (SceneObject.GetComponent<RectTransform>()?.Rect.Width ?? 0) * 0.5f;

    public override void OnDrag(PointerEventData eventData)
    {
        m_IsDragging = true;
        base.OnDrag(eventData);
        if (Content is not null)
        {
            Vector2 p = Content.AnchoredPosition;
            if (p.Length() > m_Radius)
            {
                Content.AnchoredPosition = p.Length() > 1e-5f ? Vector2.Normalize(p) * m_Radius : Vector2.Zero;
            }
        }

        m_Movement = new Vector2(Math.Clamp(GetX, -1f, 1f), Math.Clamp(GetY, -1f, 1f));
        m_OnDragCallback?.Invoke(m_Movement.X, m_Movement.Y);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        EndDrag();
    }

    public void SetOnDragCallback(Action<float, float>? callback) => m_OnDragCallback = callback;

    public void SetOnDragEndCallback(Action? callback) => m_OnDragEndCallback = callback;

    public float GetX => Axis(0);

    public float GetY => Axis(1);

    private float Axis(int axis)
    {
        if (!m_IsDragging || Content is null)
        {
            return 0;
        }

        Vector2 p = Content.AnchoredPosition;
        float len = p.Length();
        Vector2 u = len > 1e-5f ? p / len : Vector2.Zero;
        float pv = axis == 0 ? p.X : p.Y;
        float uv = axis == 0 ? u.X : u.Y;
        if (pv > 0.1f)
        {
            return MathF.Max(uv, 0.1f);
        }

        return pv < -0.1f ? MathF.Min(uv, -0.1f) : 0;
    }

    private void EndDrag()
    {
        m_IsDragging = false;
        m_OnDragEndCallback?.Invoke();
        m_Movement = Vector2.Zero;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndDrag();
    }

    protected override void OnDestroy()
    {
        EndDrag();
        m_OnDragCallback = null;
        m_OnDragEndCallback = null;
    }
}
