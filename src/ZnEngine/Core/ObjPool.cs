using Platform.Core;

namespace ZnEngine.Core;

/// <summary>An object that can be reset when it goes back to a keyed pool.</summary>
public interface IReusableObj
{
    void OnReuse();
}

/// <summary>A keyed pool: one list of idle objects per key, each with its own capacity (10 unless set).</summary>
public class ObjPool<T> : Singleton<ObjPool<T>> where T : class, IReusableObj, new()
{
    public const int k_MaxCount = 10;

    private readonly Dictionary<object, List<T>> m_PoolDic = new();
    private readonly Dictionary<object, int> m_MaxCountDic = new();
    private int m_CreateCount;
    private int m_GcCount;

    protected ObjPool()
    {
    }

    public T Get(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_PoolDic.TryGetValue(key, out List<T>? list))
        {
            list = new List<T>();
            m_PoolDic[key] = list;
        }

        if (list.Count > 0)
        {
            T obj = list[^1];
            list.RemoveAt(list.Count - 1);
            return obj;
        }

        m_CreateCount++;
        Warn();
        return new T();
    }

    public void Reuse(object key, ref T? obj)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!m_PoolDic.TryGetValue(key, out List<T>? list))
        {
            list = new List<T>();
            m_PoolDic[key] = list;
        }

        if (!m_MaxCountDic.TryGetValue(key, out int max))
        {
            max = k_MaxCount;
            m_MaxCountDic[key] = max;
        }

        if (obj is not null)
        {
            if (list.Count < max)
            {
                list.Add(obj);
            }
            else
            {
                m_GcCount++;
                Warn();
            }

            obj.OnReuse();
        }

        obj = null;
    }

    public void Clear(object key)
    {
        if (m_PoolDic.TryGetValue(key, out List<T>? list))
        {
            list.Clear();
        }
    }

    public void SetMaxCount(object key, int value)
    {
        if (value < 0)
        {
            EngineConsole.LogError("ObjPool: MaxCount不能小于0");
            return;
        }

        m_MaxCountDic[key] = value;
        if (m_PoolDic.TryGetValue(key, out List<T>? list) && list.Count > value)
        {
            list.RemoveRange(value, list.Count - value);
        }
    }

    /// <summary>Idle objects held for a key (0 for a key never seen).</summary>
    public int GetCount(object key) => m_PoolDic.TryGetValue(key, out List<T>? list) ? list.Count : 0;

    private void Warn() =>
        EngineConsole.LogWarning(StringUtility.Format("类型：{0} 的GcCount为{1}，CreateCount为{2}", typeof(T).Name, m_GcCount, m_CreateCount));
}
