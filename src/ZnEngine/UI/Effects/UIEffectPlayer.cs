using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Effect;
using ZnEngine.ResourceManagement;
using Platform.Rendering.Particles;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Marlo;

/// <summary>The configuration of one UI effect: its name, what to show, where, and its timing in milliseconds.</summary>
public sealed class UIEffectData
{
    public string effectName = string.Empty;
    public string templateName = string.Empty;
    public Transform? tran;
    public Vector3 offset;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public int delay;
    public int duration;
    public bool isLoop;
    public string groupId = string.Empty;
    public int sortingOrder;
}

/// <summary>
/// Shows a window's configured particle and animation effects by name, id (the index in <see cref="EffectDatas"/>)
/// or group, with delays and durations on the shared timers, requests made before the effect arrived replayed on
/// arrival, and UI particles sorted inside their canvas.
/// </summary>
/// <remarks>One pooled record per configured effect. Main thread only; timer and load callbacks come on it too.</remarks>
public sealed partial class UIEffectPlayer : Behaviour
{
    private static readonly ClassObjectPool<UIEffectPlayData> s_RecordPool = ObjectPoolManager.GetOrCreatPool<UIEffectPlayData>(5)!;
    private List<UIEffectData> m_EffectDatas = new();
    private readonly Dictionary<UIEffectData, UIEffectPlayData> m_PlayingEffect = new(ReferenceEqualityComparer.Instance);
    private Canvas? m_Canvas;

    /// <summary>Kept for the scripts; the client does not read it.</summary>
    public static string[] FastModeEffNames { get; set; } = Array.Empty<string>();

    public List<UIEffectData> EffectDatas
    {
        get => m_EffectDatas;
        set => m_EffectDatas = value ?? new List<UIEffectData>();
    }

#pragma warning disable IDE1006 // the scripts know it by this name
    public Canvas? canvas
#pragma warning restore IDE1006
    {
        get
        {
            if (m_Canvas is not { IsDestroyed: false })
            {
                m_Canvas = FindCanvas();
            }

            return m_Canvas;
        }
    }

    public int GetEffectId(string effName, Transform? tran = null)
    {
        for (int i = 0; i < m_EffectDatas.Count; i++)
        {
            UIEffectData d = m_EffectDatas[i];
            if (d is not null && d.effectName == effName && (tran is null || ReferenceEquals(d.tran, tran)))
            {
                return i;
            }
        }

        Logger.LogWarning(SceneObject + " 播放UI特效时找不到对应特效配置信息: " + effName);
        return -1;
    }

    public bool IsPlaying(int effectId) => Config(effectId) is { } d && m_PlayingEffect.ContainsKey(d);

    public SceneObject? GetEffectObj(string effName)
    {
        foreach ((UIEffectData d, UIEffectPlayData r) in m_PlayingEffect)
        {
            if (d.effectName == effName)
            {
                return r.effObj;
            }
        }

        return null;
    }

    public bool CheckCanShowUIEffect(string effName) => true;

    public int Play(string effName, Action? callback = null, bool replayNow = false, Transform? tran = null, Action<SceneObject?>? loadCallback = null)
    {
        int id = GetEffectId(effName, tran);
        if (Config(id) is { } d)
        {
            PlayRequest(d, callback, replayNow, loadCallback);
        }

        return id;
    }

    public void Play(int effectId, Action? callback, bool replayNow)
    {
        if (Config(effectId) is { } d)
        {
            PlayRequest(d, callback, replayNow, null);
        }
    }

    public int PlayEffect(string effName, Action? callback = null, bool replayNow = false, Transform? tran = null)
    {
        int id = GetEffectId(effName, tran);
        return Config(id) is { } d && PlayRequest(d, callback, replayNow, null) ? id : -1;
    }

    /// <summary>Plays every effect of the group; the callback runs once all of them have called back (at once for an empty group).</summary>
    public void PlayGroup(string groupId, Action? callback = null, bool replayNow = false)
    {
        try
        {
            var members = m_EffectDatas.FindAll(d => d is not null && d.groupId == groupId);
            if (members.Count == 0)
            {
                callback?.Invoke();
                return;
            }

            int calls = 0;
            void Counting()
            {
                if (++calls == members.Count)
                {
                    callback?.Invoke();
                }
            }

            foreach (UIEffectData d in members)
            {
                PlayRequest(d, Counting, replayNow, null);
            }
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
        }
    }

    public int LoadEffect(string effName, Transform? tran = null)
    {
        int id = GetEffectId(effName, tran);
        LoadEffect(id);
        return id;
    }

    public void LoadEffect(int effectId)
    {
        if (Config(effectId) is { } d)
        {
            GetOrCreateRecord(d, null, out _);
        }
    }

    public void StopByName(string effName, bool forceCallback = false)
    {
        foreach ((UIEffectData d, UIEffectPlayData r) in m_PlayingEffect.ToArray())
        {
            if (d.effectName == effName)
            {
                r.Stop(forceCallback);
            }
        }
    }

    public void Stop(int effectId)
    {
        if (Record(effectId) is { } r)
        {
            r.Stop(false);
        }
    }

    public void StopGroup(string groupId)
    {
        foreach ((UIEffectData d, UIEffectPlayData r) in m_PlayingEffect.ToArray())
        {
            if (d.groupId == groupId)
            {
                r.Stop(false);
            }
        }
    }

    public void StopAllEffect()
    {
        foreach (UIEffectPlayData r in m_PlayingEffect.Values.ToArray())
        {
            r.Stop(false);
        }
    }

    public void Destroy(int effectId)
    {
        if (Config(effectId) is { } d && m_PlayingEffect.Remove(d, out UIEffectPlayData? r))
        {
            Release(r);
        }
    }

    public void ReleaseAll()
    {
        UIEffectPlayData[] records = m_PlayingEffect.Values.ToArray();
        m_PlayingEffect.Clear();
        foreach (UIEffectPlayData r in records)
        {
            Release(r);
        }
    }

    public static void ChangeLayer(Transform? transform, int layer)
    {
        if (transform is null)
        {
            return;
        }

        transform.SceneObject.Layer = layer;
        foreach (Transform child in transform.Children.ToArray())
        {
            ChangeLayer(child, layer);
        }
    }

    public void UpdateAllSortringOrder(bool bResetCanvas)
    {
        if (bResetCanvas)
        {
            m_Canvas = FindCanvas();
            if (m_Canvas is null)
            {
                return;
            }
        }

        Canvas? c = canvas;
        foreach (UIEffectPlayData r in m_PlayingEffect.Values)
        {
            r.canvas = c;
            r.UpdateSortOrder();
        }
    }

    protected override void OnDestroy()
    {
        ReleaseAll();
        m_EffectDatas.Clear();
    }

    private Canvas? FindCanvas() => SceneObject.GetComponent<Canvas>() ?? SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    private UIEffectData? Config(int id) => id >= 0 && id < m_EffectDatas.Count ? m_EffectDatas[id] : null;

    private UIEffectPlayData? Record(int id) => Config(id) is { } d && m_PlayingEffect.TryGetValue(d, out UIEffectPlayData? r) ? r : null;

    private bool PlayRequest(UIEffectData d, Action? callback, bool replayNow, Action<SceneObject?>? loadCallback)
    {
        UIEffectPlayData r = GetOrCreateRecord(d, loadCallback, out bool isNew);
        if (!isNew && !r.isStop && !replayNow)
        {
            return false;
        }

        r.callback = callback;
        r.Play();
        return true;
    }

    private UIEffectPlayData GetOrCreateRecord(UIEffectData d, Action<SceneObject?>? loadCallback, out bool isNew)
    {
        if (m_PlayingEffect.TryGetValue(d, out UIEffectPlayData? existing))
        {
            isNew = false;
            existing.loadCallback = loadCallback;
            loadCallback?.Invoke(existing.effObj);
            return existing;
        }

        isNew = true;
        UIEffectPlayData r = s_RecordPool.Pop(true)!;
        r.Init(this, d, canvas);
        r.loadCallback = loadCallback;
        m_PlayingEffect[d] = r;
        Fetch(r);
        return r;
    }

    private void Fetch(UIEffectPlayData r)
    {
        if (r.parent is { IsDestroyed: false } parent && parent.Find(r.effName) is { } child)
        {
            r.SetEffectObject(child.SceneObject, instantiated: false);
            r.loadCallback?.Invoke(child.SceneObject);
            return;
        }

        string requested = r.templateName;
        ZnResourceManager.InstantiateAsync(requested, (go, _) =>
        {
            if (go is null)
            {
                return;
            }

            // The player went away, or the record was released (and maybe reused) while the instance loaded.
            if (IsDestroyed || r.templateName != requested || r.owner != this)
            {
                ZnResourceManager.ReleaseInstance(go);
                return;
            }

            r.SetEffectObject(go, instantiated: true);
            r.loadCallback?.Invoke(go);
        }, -1, null);
    }

    private static void Release(UIEffectPlayData r)
    {
        r.Release();
        s_RecordPool.Push(r);
    }
}
