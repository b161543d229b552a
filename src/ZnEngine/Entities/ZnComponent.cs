namespace ZnEngine.Core;

/// <summary>
/// The base of every entity component: a plain object held by its entity's container, initialised with the entity,
/// called every frame when it is in the container's update list, and rebound when the model changes.
/// </summary>
/// <remarks>Main thread only. The base itself (id -1) is the array container's empty-slot marker.</remarks>
public class ZnComponent
{
    protected ZnObject2D? m_Owner;

    public ZnObject2D? Owner => m_Owner;

    /// <summary>The component's id and slot (<see cref="ZnComponentDefine"/>); the base answers -1.</summary>
    public virtual int ComponentId => ZnComponentDefine.k_ComponentNone;

    public override string ToString() => GetType().Name;

    public virtual void Init(ZnObject2D? obj) => m_Owner = obj;

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnPreCull()
    {
    }

    public virtual void Destroy() => m_Owner = null;

    public virtual void Reset()
    {
    }

    public virtual void ResetModel()
    {
    }
}
