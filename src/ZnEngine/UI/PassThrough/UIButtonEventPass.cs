using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Widgets;

namespace ZnEngine.UI;

/// <summary>A button that passes its clicks, downs and ups on to the first object under it (minus an ignore list).</summary>
public sealed class UIButtonEventPass : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public List<SceneObject>? m_IGnoreList;

    /// <summary>For the scripts; the component itself never raises it.</summary>
    public UIEvent onClick = new();

    public void AddClick(Action callBack)
    {
        onClick.RemoveAllListeners();
        onClick.AddListener(callBack);
    }

    public void RemoveClick() => onClick.RemoveAllListeners();

    public void OnPointerClick(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerClickHandler);

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerUpHandler);

    protected override void Awake() => m_IGnoreList ??= new List<SceneObject>();

    protected override void OnDestroy() => onClick.RemoveAllListeners();

    private void Pass<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!ReferenceEquals(eventData.PointerCurrentRaycast.GameObject, SceneObject))
        {
            return;
        }

        var hits = new List<RaycastResult>();
        (eventData.EventSystem ?? EventSystem.Current)?.RaycastAll(eventData, hits);
        foreach (RaycastResult hit in hits)
        {
            if (hit.GameObject is null || ReferenceEquals(hit.GameObject, SceneObject) || (m_IGnoreList?.Contains(hit.GameObject) ?? false))
            {
                continue;
            }

            ExecuteEvents.Execute(hit.GameObject, eventData, functor);
            return;
        }
    }
}
