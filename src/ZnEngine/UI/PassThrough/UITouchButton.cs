using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.UI;

/// <summary>A press-and-hold button for the scripts: down, up, every-frame and disable callbacks.</summary>
public sealed class UITouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Action? m_OnClickDownCallback;
    private Action? m_OnClickUpCallback;
    private Action? m_OnUpdateCallback;
    private Action? m_OnDisableCallback;

    public void SetOnClickDownCallback(Action? callBack) => m_OnClickDownCallback = callBack;

    public void SetOnClickUpCallback(Action? callBack) => m_OnClickUpCallback = callBack;

    public void SetUpdateCallback(Action? callBack) => m_OnUpdateCallback = callBack;

    public void SetOnDisableCallback(Action? callBack) => m_OnDisableCallback = callBack;

    public void OnPointerDown(PointerEventData eventData) => m_OnClickDownCallback?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => m_OnClickUpCallback?.Invoke();

    protected override void Update() => m_OnUpdateCallback?.Invoke();

    /// <summary>Runs the every-frame callback now (scripts call it).</summary>
    public void UpdateNow() => m_OnUpdateCallback?.Invoke();

    protected override void OnDisable() => m_OnDisableCallback?.Invoke();

    protected override void OnDestroy() => Clear();

    protected override void OnApplicationQuit() => Clear();

    private void Clear()
    {
        m_OnClickDownCallback = null;
        m_OnClickUpCallback = null;
        m_OnUpdateCallback = null;
        m_OnDisableCallback = null;
    }
}
