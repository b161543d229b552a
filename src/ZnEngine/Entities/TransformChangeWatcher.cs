using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Tells its callbacks, once per frame in which it happened, that its object's transform moved.</summary>
/// <remarks>Callbacks are held once each and called in no defined order. Main thread only.</remarks>
public sealed class TransformChangeWatcher : Behaviour
{
    private Transform? m_CachedTransform;
    private readonly HashSet<Action<Transform>> m_Callbacks = new();

    public void RegisterTransformChangedCallback(Action<Transform>? callback)
    {
        if (callback is not null)
        {
            m_Callbacks.Add(callback);
        }
    }

    public void UnRegisterTransformChangedCallback(Action<Transform>? callback)
    {
        if (callback is not null)
        {
            m_Callbacks.Remove(callback);
        }
    }

    protected override void Start()
    {
        m_CachedTransform = Transform;
        // The watch starts from here: the set-up before the first frame is not a move.
        m_CachedTransform.HasChanged = false;
    }

    protected override void Update()
    {
        Transform? t = m_CachedTransform;
        if (t is null || !t.HasChanged)
        {
            return;
        }

        t.HasChanged = false;
        foreach (Action<Transform> callback in m_Callbacks)
        {
            callback(t);
        }
    }

    protected override void OnDestroy() => m_Callbacks.Clear();
}
