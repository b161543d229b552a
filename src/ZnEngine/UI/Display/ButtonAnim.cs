using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>Shrinks a button a little while it is pressed and lets it grow back on release.</summary>
public class ButtonAnim : Behaviour, IPointerDownHandler, IPointerUpHandler, IDeselectHandler
{
    public enum ButtonAnimType
    {
        Scale = 0,
    }

    public static float s_ScaleTarget = 0.9f;

    public ButtonAnimType type = ButtonAnimType.Scale;

    private Button? m_Button;
    private Tween? m_ScaleTween;

    public Tween? ScaleTween => m_ScaleTween;

    protected override void Awake()
    {
        m_Button = SceneObject.GetComponent<Button>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_Button is null || !m_Button.IsActiveAndEnabled || !m_Button.IsInteractable() || type != ButtonAnimType.Scale)
        {
            return;
        }

        if (m_ScaleTween is null)
        {
            m_ScaleTween = Transform.DOScale(Transform.LocalScale * s_ScaleTarget, 0.1f).SetAutoKill(false).Pause();
        }

        m_ScaleTween.PlayForward();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnDeselect(BaseEventData eventData) => Release();

    private void Release()
    {
        if (m_Button is not null && type == ButtonAnimType.Scale)
        {
            m_ScaleTween?.PlayBackwards();
        }
    }

    protected override void OnDestroy()
    {
        m_ScaleTween?.Kill(false);
        m_ScaleTween = null;
    }
}
