namespace ZnEngine.Core;

/// <summary>
/// One slot per component id (0 to 7), for the sprite kinds: constant-time lookups without hashing. An empty slot holds
/// the shared marker <see cref="k_NoneComponent"/>, not none.
/// </summary>
public sealed class ComponentContainerWithArray : ComponentContainerBase
{
    /// <summary>The empty-slot marker shared by every array container.</summary>
    public static readonly ZnComponent k_NoneComponent = new();

    private List<ZnComponent>? m_ComponentList;

    public override void Init()
    {
        m_ComponentList = new List<ZnComponent>(ZnComponentDefine.k_Max);
        for (int i = 0; i < ZnComponentDefine.k_Max; i++)
        {
            m_ComponentList.Add(k_NoneComponent);
        }

        m_ComponentListWithUpdate = new List<ZnComponent>();
        m_IsDestroyed = false;
    }

    public override bool AddComponent(ZnComponent comp, bool needUpdate)
    {
        ArgumentNullException.ThrowIfNull(comp);
        int id = comp.ComponentId;
        if (m_ComponentList is null || !InRange(id) || m_ComponentList[id].ComponentId == id)
        {
            return false;
        }

        m_ComponentList[id] = comp;
        if (needUpdate)
        {
            m_ComponentListWithUpdate!.Add(comp);
        }

        return true;
    }

    public override bool RemoveComponent(int componentId, out ZnComponent? removedComponent)
    {
        removedComponent = null;
        if (m_ComponentList is null || !InRange(componentId))
        {
            return false;
        }

        ZnComponent comp = m_ComponentList[componentId];
        if (ReferenceEquals(comp, k_NoneComponent) || comp.ComponentId == ZnComponentDefine.k_ComponentNone)
        {
            return false;
        }

        m_ComponentList[componentId] = k_NoneComponent;
        m_ComponentListWithUpdate?.Remove(comp);
        removedComponent = comp;
        return true;
    }

    public override ZnComponent? GetComponent(int componentId) =>
        m_ComponentList is not null && InRange(componentId) ? m_ComponentList[componentId] : null;

    public override void OnPreCull()
    {
        List<ZnComponent>? list = m_ComponentList;
        if (list is null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            list[i].OnPreCull();
        }
    }

    public override void ResetAllComponents()
    {
        if (m_ComponentList is null)
        {
            return;
        }

        for (int i = 0; i < m_ComponentList.Count; i++)
        {
            m_ComponentList[i].Reset();
        }
    }

    public override void ResetModel()
    {
        if (m_ComponentList is null)
        {
            return;
        }

        for (int i = 0; i < m_ComponentList.Count; i++)
        {
            m_ComponentList[i].ResetModel();
        }
    }

    public override void SetComponentUpdateActive(int componentID, bool updateActive)
    {
        if (m_ComponentList is null || !InRange(componentID))
        {
            return;
        }

        ZnComponent comp = m_ComponentList[componentID];
        if (!ReferenceEquals(comp, k_NoneComponent))
        {
            SetUpdateActive(comp, updateActive);
        }
    }

    public override void Destroy()
    {
        if (m_ComponentList is not null)
        {
            // The marker only forgets its owner, which it never had.
            for (int i = 0; i < m_ComponentList.Count; i++)
            {
                m_ComponentList[i].Destroy();
            }

            m_ComponentList.Clear();
        }

        m_ComponentListWithUpdate?.Clear();
        m_ComponentList = null;
        m_ComponentListWithUpdate = null;
        m_IsDestroyed = true;
    }

    private static bool InRange(int id) => id >= 0 && id < ZnComponentDefine.k_Max;
}
