using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>A full-screen blocker that forwards the pointer events it receives to one target object beneath it.</summary>
public sealed class ClickPass : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    ISelectHandler, ISubmitHandler, IMoveHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private readonly List<RaycastResult> result = new();
    private PointerEventData? m_LastPointer;

    public SceneObject? TargetGo;
    public UIEvent onClick = new();
    public SceneObject? CacheSceneObject;
    public bool EnableDrag;

    public void AddClick(Action callBack)
    {
        onClick.RemoveAllListeners();
        onClick.AddListener(callBack);
    }

    public void RemoveClick() => onClick.RemoveAllListeners();

    public void OnPointerClick(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerClickHandler, click: true);

    public void OnPointerDown(PointerEventData eventData)
    {
        Forward(eventData, ExecuteEvents.PointerDownHandler, click: false);
        if (Platform.Input.Input.GetButtonDown("Submit"))
        {
            ExecuteEvents.Execute(eventData.PointerCurrentRaycast.GameObject, eventData, ExecuteEvents.SubmitHandler);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerUpHandler, click: false);

    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerEnterHandler, click: false);

    public void OnSelect(BaseEventData eventData) => Forward(eventData, ExecuteEvents.SelectHandler, click: false);

    public void OnSubmit(BaseEventData eventData) => Forward(eventData, ExecuteEvents.SubmitHandler, click: false);

    public void OnMove(BaseEventData eventData) => Forward(eventData, ExecuteEvents.MoveHandler, click: false);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (EnableDrag)
        {
            CacheSceneObject = Forward(eventData, ExecuteEvents.InitializePotentialDrag, click: false);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (EnableDrag)
        {
            Forward(eventData, ExecuteEvents.BeginDragHandler, click: false);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (EnableDrag)
        {
            ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.DragHandler);
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (EnableDrag)
        {
            ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.ScrollHandler);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (EnableDrag)
        {
            ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.EndDragHandler);
            CacheSceneObject = null;
        }
    }

    protected override void OnDestroy() => onClick.RemoveAllListeners();

    private SceneObject? Forward<T>(BaseEventData eventData, Action<T, BaseEventData> functor, bool click) where T : class, IEventSystemHandler
    {
        EngineConsole.Log("Click Pass Event");
        if (!PointerPassThrough.Raycast(eventData, ref m_LastPointer, result) || TargetGo is null)
        {
            return null;
        }

        foreach (RaycastResult hit in result)
        {
            if (!ReferenceEquals(hit.GameObject, TargetGo))
            {
                continue;
            }

            EngineConsole.Log("Click Pass Event TargetGo");
            SceneObject? handler = ExecuteEvents.GetEventHandler<T>(hit.GameObject);
            if (handler is null)
            {
                if (PointerPassThrough.IsRaycastTarget(hit.GameObject))
                {
                    return null;
                }

                continue;
            }

            // Pass-through objects never chain: the target must handle the event itself.
            if (handler.GetComponent<ClickPass>() is not null)
            {
                return null;
            }

            if (click)
            {
                onClick.Invoke();
            }

            ExecuteEvents.Execute(handler, eventData, functor);
            return handler;
        }

        return null;
    }
}
