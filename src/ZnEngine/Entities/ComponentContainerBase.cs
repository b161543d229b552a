namespace ZnEngine.Core;

/// <summary>The contract of an entity's component container.</summary>
/// <remarks>
/// <see cref="Update"/> and <see cref="LateUpdate"/> walk the update list from its last element to its first, by index,
/// and stop as soon as the container is destroyed (a component's update may destroy its own entity). A component that
/// leaves the update list during the walk is not called again; one that joins it is called from the next walk.
/// Main thread only.
/// </remarks>
public abstract class ComponentContainerBase
{
    protected List<ZnComponent>? m_ComponentListWithUpdate;
    protected bool m_IsDestroyed;

    public bool IsDestroyed => m_IsDestroyed;

    public abstract void Init();

    public void Update()
    {
        List<ZnComponent>? list = m_ComponentListWithUpdate;
        if (list is null)
        {
            return;
        }

        int i = list.Count - 1;
        while (i >= 0 && !m_IsDestroyed)
        {
            ZnComponent called = list[i];
            called.Update();
            i = NextIndex(list, i, called);
        }
    }

    public void LateUpdate()
    {
        List<ZnComponent>? list = m_ComponentListWithUpdate;
        if (list is null)
        {
            return;
        }

        int i = list.Count - 1;
        while (i >= 0 && !m_IsDestroyed)
        {
            ZnComponent called = list[i];
            called.LateUpdate();
            i = NextIndex(list, i, called);
        }
    }

    public abstract void OnPreCull();

    public abstract void Destroy();

    public abstract bool AddComponent(ZnComponent comp, bool needUpdate);

    public abstract bool RemoveComponent(int componentId, out ZnComponent? removedComponent);

    public abstract ZnComponent? GetComponent(int componentId);

    public abstract void ResetAllComponents();

    public abstract void SetComponentUpdateActive(int componentID, bool updateActive);

    public abstract void ResetModel();

    /// <summary>The components that get Update and LateUpdate, in the order they joined.</summary>
    internal IReadOnlyList<ZnComponent> UpdateList => (IReadOnlyList<ZnComponent>?)m_ComponentListWithUpdate ?? Array.Empty<ZnComponent>();

    /// <summary>
    /// Where the backward walk goes on after calling the component at <paramref name="i"/>: the list may have lost
    /// members (before it or the component itself) or gained some at its end during the call.
    /// </summary>
    private static int NextIndex(List<ZnComponent> list, int i, ZnComponent called)
    {
        int at = i < list.Count && ReferenceEquals(list[i], called) ? i : list.IndexOf(called);
        return Math.Min(at >= 0 ? at : i, Math.Min(i, list.Count)) - 1;
    }

    protected void SetUpdateActive(ZnComponent comp, bool updateActive)
    {
        if (m_ComponentListWithUpdate is null)
        {
            return;
        }

        int at = m_ComponentListWithUpdate.IndexOf(comp);
        if (updateActive && at < 0)
        {
            m_ComponentListWithUpdate.Add(comp);
        }
        else if (!updateActive && at >= 0)
        {
            m_ComponentListWithUpdate.RemoveAt(at);
        }
    }
}
