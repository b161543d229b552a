namespace ZnEngine.Core;

/// <summary>Components by id in a map, for the entity kinds with few components (base entity, UI figure, dropped item).</summary>
public sealed class ComponentContainerWithDictionary : ComponentContainerBase
{
    private Dictionary<int, ZnComponent>? m_ComponentMap;

    public override void Init()
    {
        m_ComponentMap = new Dictionary<int, ZnComponent>();
        m_ComponentListWithUpdate = new List<ZnComponent>();
        m_IsDestroyed = false;
    }

    public override bool AddComponent(ZnComponent comp, bool needUpdate)
    {
        ArgumentNullException.ThrowIfNull(comp);
        int id = comp.ComponentId;
        if (m_ComponentMap is null || id == ZnComponentDefine.k_ComponentNone || !m_ComponentMap.TryAdd(id, comp))
        {
            return false;
        }

        if (needUpdate)
        {
            m_ComponentListWithUpdate!.Add(comp);
        }

        return true;
    }

    public override bool RemoveComponent(int componentId, out ZnComponent? removedComponent)
    {
        removedComponent = null;
        if (m_ComponentMap is null || !m_ComponentMap.Remove(componentId, out ZnComponent? comp))
        {
            return false;
        }

        m_ComponentListWithUpdate?.Remove(comp);
        removedComponent = comp;
        return true;
    }

    public override ZnComponent? GetComponent(int componentId) =>
        m_ComponentMap is not null && m_ComponentMap.TryGetValue(componentId, out ZnComponent? c) ? c : null;

    public override void OnPreCull()
    {
        if (m_ComponentMap is null)
        {
            return;
        }

        foreach (ZnComponent c in m_ComponentMap.Values)
        {
            c.OnPreCull();
        }
    }

    public override void ResetAllComponents()
    {
        if (m_ComponentMap is null)
        {
            return;
        }

        foreach (ZnComponent c in m_ComponentMap.Values)
        {
            c.Reset();
        }
    }

    public override void ResetModel()
    {
        if (m_ComponentMap is null)
        {
            return;
        }

        foreach (ZnComponent c in m_ComponentMap.Values)
        {
            c.ResetModel();
        }
    }

    public override void SetComponentUpdateActive(int componentID, bool updateActive)
    {
        if (m_ComponentMap is not null && m_ComponentMap.TryGetValue(componentID, out ZnComponent? c))
        {
            SetUpdateActive(c, updateActive);
        }
    }

    public override void Destroy()
    {
        if (m_ComponentMap is not null)
        {
            foreach (ZnComponent c in m_ComponentMap.Values)
            {
                c.Destroy();
            }

            m_ComponentMap.Clear();
        }

        m_ComponentListWithUpdate?.Clear();
        m_ComponentMap = null;
        m_ComponentListWithUpdate = null;
        m_IsDestroyed = true;
    }
}
