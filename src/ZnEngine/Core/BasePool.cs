namespace ZnEngine.Core;

/// <summary>Base of the registered class pools.</summary>
public abstract class BasePool
{
    public virtual int GetPoolCount() => 0;

    public virtual void Clear()
    {
    }
}
