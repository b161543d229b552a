using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>
/// The tutorial mask's pointer side: presses on the guided element reach it (and raise the hit event), presses
/// elsewhere are swallowed while the guide is forced, or reach what lies behind the mask when it is not.
/// </summary>
public sealed class GuideClickPass : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, ICanvasRaycastFilter
{
    private readonly List<RaycastResult> m_ResultList = new();
    private PointerEventData? m_LastPointer;
    private bool m_ForceGuide = true;
    private bool m_SceneClick;
    private UISetGuideArea? m_GuideArea;
    private UIEvent? m_HitClick;
    private int m_ClickType;
    private RectTransform? m_TargetRectTransform;

    public SceneObject? targetGo;

    public void SetIsForceGuide(bool force) => m_ForceGuide = force;

    public void SetSceneClick(bool sceneClick) => m_SceneClick = sceneClick;

    public void SetClickType(int clickType) => m_ClickType = clickType;

    public void SetTargetRectTransform(RectTransform? target) => m_TargetRectTransform = target;

    public void AddHitClick(Action callBack)
    {
        m_HitClick ??= new UIEvent();
        m_HitClick.RemoveAllListeners();
        m_HitClick.AddListener(callBack);
    }

    public void RemoveHitClick()
    {
        m_HitClick?.RemoveAllListeners();
        m_HitClick = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        m_GuideArea ??= GetComponent<UISetGuideArea>();
        if (m_GuideArea is not null && m_SceneClick && m_GuideArea.MouseInClipArea(eventData.Position))
        {
            m_HitClick?.Invoke();
            return;
        }

        Forward(eventData, ExecuteEvents.PointerClickHandler, click: true);
    }

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerDownHandler, click: false);

    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerUpHandler, click: false);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_TargetRectTransform is null || m_ClickType != 1)
        {
            return true;
        }

        // Where the target lies the mask lets the raycast through, so the target receives events itself.
        return !RectTransformUtility.RectangleContainsScreenPoint(m_TargetRectTransform, screenPoint, eventCamera);
    }

    /// <summary>Clicks the guided element as a player would, at the hole's screen centre.</summary>
    public void GuideAutoClick()
    {
        m_GuideArea ??= GetComponent<UISetGuideArea>();
        var eventData = new PointerEventData(EventSystem.Current)
        {
            Position = m_GuideArea?.HitAreaCenterPosition() ?? Vector2.Zero,
            PointerClick = targetGo,
        };
        OnPointerClick(eventData);
    }

    protected override void OnDestroy() => RemoveHitClick();

    private void Forward<T>(PointerEventData eventData, Action<T, BaseEventData> functor, bool click) where T : class, IEventSystemHandler
    {
        if (!PointerPassThrough.Raycast(eventData, ref m_LastPointer, m_ResultList))
        {
            return;
        }

        bool targetHit = false;
        foreach (RaycastResult hit in m_ResultList)
        {
            if (targetGo is null || !ReferenceEquals(hit.GameObject, targetGo))
            {
                continue;
            }

            targetHit = true;
            SceneObject? handler = ExecuteEvents.GetEventHandler<T>(targetGo);
            if (handler is null)
            {
                continue;
            }

            if (handler.GetComponent<GuideClickPass>() is null)
            {
                ExecuteEvents.Execute(handler, eventData, functor);
                if (click && m_ClickType == 0)
                {
                    m_HitClick?.Invoke();
                }
            }

            return;
        }

        if (targetHit || m_ForceGuide)
        {
            return;
        }

        foreach (RaycastResult hit in m_ResultList)
        {
            if (ReferenceEquals(hit.GameObject, SceneObject))
            {
                continue;
            }

            SceneObject? handler = ExecuteEvents.GetEventHandler<T>(hit.GameObject);
            if (handler is null)
            {
                continue;
            }

            if (handler.GetComponent<GuideClickPass>() is null)
            {
                ExecuteEvents.Execute(handler, eventData, functor);
            }

            return;
        }
    }
}
