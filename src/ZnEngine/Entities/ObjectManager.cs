namespace ZnEngine.Core;

/// <summary>
/// The registry of live entities: ids to entities, a list per kind, the hero, and the entities' per-frame passes,
/// with removals delayed so that none happens in the middle of a pass.
/// </summary>
/// <remarks>
/// The passes walk a snapshot of the id map taken at the start of each pass (reused, so a frame allocates nothing):
/// an entity added, or removed with <see cref="RemoveObjectImmediately"/>, during a pass counts from the next pass.
/// An entity removed with <see cref="RemoveObject"/> is marked destroyed at once and leaves after the pass.
/// Main thread only.
/// </remarks>
public sealed class ObjectManager : Singleton<ObjectManager>, IManager
{
    public int objectCacheCount;

    private Dictionary<long, ZnObject2D>? m_ObjectMap;
    private HashSet<long>? m_DelayRemoveMap;
    private Dictionary<ObjectType, List<ZnObject2D>> m_ObjectCacheMap = new();
    private Dictionary<ObjectType, List<ZnObject2D>> m_ObjectTypeMap = new();
    private ZnPlayer2D? m_Hero;
    private readonly List<ZnObject2D> m_PassSnapshot = new();
    private readonly List<long> m_RemoveSnapshot = new();

    private ObjectManager()
    {
    }

    public ZnPlayer2D? Hero
    {
        get => m_Hero;
        set => m_Hero = value;
    }

    /// <summary>Drops the process's registry (the next use makes a new one); for restarts and tests.</summary>
    internal static void ResetInstance() => m_Instance = null;

    public void Init()
    {
        m_ObjectMap = new Dictionary<long, ZnObject2D>();
        m_DelayRemoveMap = new HashSet<long>();
    }

    public void Update()
    {
        if (m_ObjectMap is null)
        {
            return;
        }

        TakeSnapshot();
        for (int i = 0; i < m_PassSnapshot.Count; i++)
        {
            ZnObject2D obj = m_PassSnapshot[i];
            if (!obj.IsDestroyed)
            {
                obj.Update();
            }
        }

        m_PassSnapshot.Clear();
        RemovalPass();
    }

    public void LateUpdate()
    {
        if (m_ObjectMap is null)
        {
            return;
        }

        TakeSnapshot();
        for (int i = 0; i < m_PassSnapshot.Count; i++)
        {
            m_PassSnapshot[i].LateUpdate();
        }

        RemovalPass();
        TakeSnapshot();
        for (int i = 0; i < m_PassSnapshot.Count; i++)
        {
            m_PassSnapshot[i].OnPreCull();
        }

        m_PassSnapshot.Clear();
    }

    public void FixedUpdate()
    {
    }

    public void Restart()
    {
    }

    /// <summary>Quit: every registered entity is destroyed and the maps are dropped; the hero reference stays.</summary>
    public void Destroy()
    {
        m_DelayRemoveMap?.Clear();
        m_DelayRemoveMap = null;
        if (m_ObjectMap is not null)
        {
            TakeSnapshot();
            for (int i = 0; i < m_PassSnapshot.Count; i++)
            {
                m_PassSnapshot[i].Destroy();
            }

            m_PassSnapshot.Clear();
            m_ObjectMap.Clear();
        }

        m_ObjectMap = null;
        m_ObjectTypeMap.Clear();
        m_ObjectCacheMap.Clear();
        objectCacheCount = 0;
    }

    public void BeforeChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public void AfterChangeScene(int prevSceneType, int nextSceneType)
    {
    }

    public bool IsAutoUpdate() => true;

    /// <summary>Registers an entity under an id; a taken id is refused with an error line and false.</summary>
    public bool AddObject(long objId, ZnObject2D? obj)
    {
        if (obj is null)
        {
            return false;
        }

        m_ObjectMap ??= new Dictionary<long, ZnObject2D>();
        m_DelayRemoveMap ??= new HashSet<long>();
        if (m_ObjectMap.ContainsKey(objId))
        {
            Logger.LogErrorFormat("[ObjectManager](AddObject)Repeat add object, objId: {0}", objId);
            return false;
        }

        m_ObjectMap.Add(objId, obj);
        if (!m_ObjectTypeMap.TryGetValue(obj.EntityType, out List<ZnObject2D>? list))
        {
            list = new List<ZnObject2D>();
            m_ObjectTypeMap.Add(obj.EntityType, list);
        }

        list.Add(obj);
        return true;
    }

    /// <summary>Marks the entity destroyed at once and queues its id for removal after the pass.</summary>
    public void RemoveObject(long objId)
    {
        if (m_ObjectMap is null || !m_ObjectMap.TryGetValue(objId, out ZnObject2D? obj))
        {
            return;
        }

        obj.IsDestroyed = true;
        m_DelayRemoveMap!.Add(objId);
    }

    /// <summary>Removes at once, without destroying the entity or clearing the hero; false for an id not registered.</summary>
    public bool RemoveObjectImmediately(long id)
    {
        if (m_ObjectMap is null || !m_ObjectMap.Remove(id, out ZnObject2D? obj))
        {
            return false;
        }

        if (m_ObjectTypeMap.TryGetValue(obj.EntityType, out List<ZnObject2D>? list))
        {
            list.Remove(obj);
        }

        return true;
    }

    public ZnObject2D? GetObject(long objId) => m_ObjectMap is not null && m_ObjectMap.TryGetValue(objId, out ZnObject2D? obj) ? obj : null;

    public int GetObjectCount() => m_ObjectMap?.Count ?? 0;

    /// <summary>The id map itself; callers read it and do not change it.</summary>
    public Dictionary<long, ZnObject2D>? GetObjectMap() => m_ObjectMap;

    /// <summary>Clears <paramref name="targetMap"/> and copies into it every registered entry the filter accepts; answers the count.</summary>
    public int GetObjects(Dictionary<long, ZnObject2D>? targetMap, Func<ZnObject2D, bool>? filterFunc)
    {
        if (targetMap is null)
        {
            return 0;
        }

        targetMap.Clear();
        if (m_ObjectMap is null)
        {
            return 0;
        }

        foreach (KeyValuePair<long, ZnObject2D> pair in m_ObjectMap)
        {
            if (filterFunc is null || filterFunc(pair.Value))
            {
                targetMap[pair.Key] = pair.Value;
            }
        }

        return targetMap.Count;
    }

    public int GetObjectCountByType(int objectType) =>
        m_ObjectTypeMap.TryGetValue((ObjectType)objectType, out List<ZnObject2D>? list) ? list.Count : 0;

    public int GetAllObjectCount()
    {
        int n = 0;
        foreach (List<ZnObject2D> list in m_ObjectTypeMap.Values)
        {
            n += list.Count;
        }

        return n;
    }

    /// <summary>Takes the first entity of the kind's cache list; nothing in the client fills the cache, so this answers none.</summary>
    public ZnObject2D? GetCacheObject(int objectType)
    {
        if (!m_ObjectCacheMap.TryGetValue((ObjectType)objectType, out List<ZnObject2D>? list) || list.Count == 0)
        {
            return null;
        }

        ZnObject2D obj = list[0];
        list.RemoveAt(0);
        objectCacheCount--;
        return obj;
    }

    public int GetCacheObjectCount(int objectType) =>
        m_ObjectCacheMap.TryGetValue((ObjectType)objectType, out List<ZnObject2D>? list) ? list.Count : 0;

    public void ClearCacheObject()
    {
        objectCacheCount = 0;
        m_ObjectCacheMap.Clear();
    }

    private void TakeSnapshot()
    {
        m_PassSnapshot.Clear();
        if (m_ObjectMap is null)
        {
            return;
        }

        foreach (ZnObject2D obj in m_ObjectMap.Values)
        {
            m_PassSnapshot.Add(obj);
        }
    }

    private void RemovalPass()
    {
        if (m_DelayRemoveMap is null || m_DelayRemoveMap.Count == 0)
        {
            return;
        }

        m_RemoveSnapshot.Clear();
        foreach (long id in m_DelayRemoveMap)
        {
            m_RemoveSnapshot.Add(id);
        }

        m_DelayRemoveMap.Clear();
        for (int i = 0; i < m_RemoveSnapshot.Count; i++)
        {
            RemoveObjectImmediately(m_RemoveSnapshot[i]);
        }

        m_RemoveSnapshot.Clear();
    }
}
