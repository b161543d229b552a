using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>What the pass-through components share: raycasting for an event and the raycast-target test.</summary>
internal static class PointerPassThrough
{
    /// <summary>
    /// Fills <paramref name="hits"/> with every hit at the event's pointer, front to back. Events without a pointer
    /// (select, submit, move) are raycast at the last pointer this component saw; without one there are no hits.
    /// </summary>
    public static bool Raycast(BaseEventData eventData, ref PointerEventData? lastPointer, List<RaycastResult> hits)
    {
        hits.Clear();
        if (eventData is PointerEventData pointer)
        {
            lastPointer = pointer;
        }

        PointerEventData? at = lastPointer;
        EventSystem? system = eventData.EventSystem ?? EventSystem.Current;
        if (at is null || system is null)
        {
            return false;
        }

        system.RaycastAll(at, hits);
        return hits.Count > 0;
    }

    public static bool IsRaycastTarget(SceneObject? obj) => obj?.GetComponent<Graphic>() is { RaycastTarget: true };
}
