using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Events;

/// <summary>Finds what a pointer hits; the event system asks every enabled raycaster.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> s_All = new();

    internal static List<BaseRaycaster> All => s_All;

    public abstract Camera? EventCamera { get; }

    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root canvas (hits of one root compare by depth).</summary>
    public virtual BaseRaycaster RootRaycaster => this;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable()
    {
        s_All.Add(this);
    }

    protected internal override void OnDisable() => s_All.Remove(this);
}
