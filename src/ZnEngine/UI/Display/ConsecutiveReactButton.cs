using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>
/// A button that repeats while held: the first repeat comes <see cref="reactDelay"/> after the press, then one
/// every <see cref="reactInterval"/>. Repeats go to the consecutive listeners, or to the click event while there
/// are none; a press that repeated does not also click.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The scripts know the event properties by these lower-case names, beside the pointer handlers.")]
public class ConsecutiveReactButton : Button
{
    private UIEvent? m_OnPointerDown;
    private UIEvent? m_OnPointerUp;
    private UIEvent? m_OnPointerExit;
    private UIEvent? m_OnConsecutiveEvent;
    private bool m_IsReacted;
    private bool m_IsInsideBtn;
    private int m_ConsecutiveDependencies;
    private float m_LastReactTime;

    public bool reactOnce { get; set; }

    public float reactInterval { get; set; } = 0.4f;

    public float reactDelay { get; set; } = 0.3f;

    public UIEvent? onPointerDown
    {
        get => m_OnPointerDown;
        set => m_OnPointerDown = value;
    }

    public UIEvent? onPointerUp
    {
        get => m_OnPointerUp;
        set => m_OnPointerUp = value;
    }

    public UIEvent? onPointerExit
    {
        get => m_OnPointerExit;
        set => m_OnPointerExit = value;
    }

    /// <summary>Consecutive listeners added minus removed.</summary>
    public int ConsecutiveDependencies => m_ConsecutiveDependencies;

    private static float Now => Time.RealtimeSinceStartup;

    public void AddPointerDownEvent(Action listener) => (m_OnPointerDown ??= new UIEvent()).AddListener(listener);

    public void AddPointerUpEvent(Action listener) => (m_OnPointerUp ??= new UIEvent()).AddListener(listener);

    public void AddPointerExitEvent(Action listener) => (m_OnPointerExit ??= new UIEvent()).AddListener(listener);

    public void AddPointerConsecutiveEvent(Action listener)
    {
        (m_OnConsecutiveEvent ??= new UIEvent()).AddListener(listener);
        m_ConsecutiveDependencies++;
    }

    public void RemovePointerDownEvent(Action listener) => m_OnPointerDown?.RemoveListener(listener);

    public void RemovePointerUpEvent(Action listener) => m_OnPointerUp?.RemoveListener(listener);

    public void RemovePointerExitEvent(Action listener) => m_OnPointerExit?.RemoveListener(listener);

    public void RemovePointerConsecutiveEvent(Action listener)
    {
        if (m_OnConsecutiveEvent is null)
        {
            return;
        }

        int before = m_OnConsecutiveEvent.ListenerCount;
        m_OnConsecutiveEvent.RemoveListener(listener);
        // Only a real removal counts: an unmatched remove must not send a listening button's repeats to the click event.
        if (m_OnConsecutiveEvent.ListenerCount < before)
        {
            m_ConsecutiveDependencies--;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        BeginPress();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        m_OnPointerUp?.Invoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        m_IsReacted = false;
        m_IsInsideBtn = false;
        m_OnPointerExit?.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_IsInsideBtn && !m_IsReacted)
        {
            base.OnPointerClick(eventData);
        }
    }

    public void PauseLongPress()
    {
        m_IsReacted = false;
        m_IsInsideBtn = false;
    }

    public void ResumeLongPress() => BeginPress();

    private void BeginPress()
    {
        m_IsReacted = false;
        m_IsInsideBtn = true;
        m_LastReactTime = Now - (reactInterval - reactDelay);
        m_OnPointerDown?.Invoke();
    }

    protected override void Update()
    {
        if (!m_IsInsideBtn || !IsPressed())
        {
            return;
        }

        if (reactOnce && m_IsReacted)
        {
            return;
        }

        float now = Now;
        if (now - m_LastReactTime > reactInterval)
        {
            m_IsReacted = true;
            m_LastReactTime = now;
            if (m_ConsecutiveDependencies >= 1)
            {
                m_OnConsecutiveEvent?.Invoke();
            }
            else
            {
                OnClick.Invoke();
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnPointerDown?.RemoveAllListeners();
        m_OnPointerUp?.RemoveAllListeners();
        m_OnPointerExit?.RemoveAllListeners();
        m_OnConsecutiveEvent?.RemoveAllListeners();
        m_OnPointerDown = m_OnPointerUp = m_OnPointerExit = m_OnConsecutiveEvent = null;
    }
}
