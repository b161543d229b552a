using Platform.Scene;
using Platform.Skeletal;

namespace ZnEngine.Core;

/// <summary>Plays the UI figure's skeleton graphic for the scripts: set, queue and clear animations, raycast and colour.</summary>
/// <remarks>Like the skeletal animation component, without the mix set-up and without a log when the model has no graphic. Main thread only.</remarks>
public class ComponentSkeletonGraphic : ZnComponent
{
    protected SkeletonGraphic? m_SkeletonGraphic;
    protected AnimationState? m_AnimationState;
    protected Dictionary<int, ComponentSkeletalAnimation.AnimationStateInfo> m_CurrentAnimationState = new(3);
    protected Dictionary<int, ComponentSkeletalAnimation.AnimationStateInfo> m_AddAnimationState = new(3);
    protected Dictionary<string, Action> m_AnimationCompleteCallback = new();
    protected float m_TimeScale = 1.0f;

    public override int ComponentId => ZnComponentDefine.k_ComponentSkeletalAnimation;

    internal SkeletonGraphic? SkeletonGraphic => m_SkeletonGraphic;

    public override void Init(ZnObject2D? obj)
    {
        base.Init(obj);
        InternalInit();
    }

    public override void Reset() => InternalInit();

    public override void ResetModel() => InternalInit();

    public override void Destroy()
    {
        base.Destroy();
        m_CurrentAnimationState.Clear();
        m_AnimationCompleteCallback.Clear();
    }

    public SkeletalAnimation? FindAnimation(string? aniName) => m_AnimationState is null ? null : m_SkeletonGraphic?.SkeletonData?.FindAnimation(aniName);

    public float GetAnimTime(string? aniName) => m_SkeletonGraphic?.SkeletonData?.FindAnimation(aniName)?.Duration ?? 0f;

    public void PlayAnimation(int trackIndex, string? aniName, bool loop, Action? completeCallback)
    {
        string name = aniName ?? string.Empty;
        m_CurrentAnimationState[trackIndex] = new ComponentSkeletalAnimation.AnimationStateInfo(name, loop, 0f);
        if (completeCallback is not null)
        {
            m_AnimationCompleteCallback[name] = m_AnimationCompleteCallback.TryGetValue(name, out Action? before) ? before + completeCallback : completeCallback;
        }

        if (m_AnimationState is not null && trackIndex >= 0 && Find(name) is { } animation)
        {
            m_AnimationState.SetAnimation(trackIndex, animation, loop);
        }
    }

    public void AddAnimation(int trackIndex, string? aniName, bool loop, float delay)
    {
        string name = aniName ?? string.Empty;
        m_AddAnimationState[trackIndex] = new ComponentSkeletalAnimation.AnimationStateInfo(name, loop, delay);
        if (m_AnimationState is not null && trackIndex >= 0 && Find(name) is { } animation)
        {
            m_AnimationState.AddAnimation(trackIndex, animation, loop, delay);
        }
    }

    public void ClearTrack(int track) => m_AnimationState?.ClearTrack(track);

    public void ClearTracks() => m_AnimationState?.ClearTracks();

    public void SetRaycast(bool value)
    {
        if (m_SkeletonGraphic is { IsDestroyed: false } g)
        {
            g.RaycastTarget = value;
        }
    }

    public void SetTimeScale(float timeScale)
    {
        m_TimeScale = timeScale;
        if (m_AnimationState is not null)
        {
            m_AnimationState.TimeScale = timeScale;
        }
    }

    public void SetGraphicColor(float r, float g, float b, float a)
    {
        if (m_SkeletonGraphic is { IsDestroyed: false } graphic)
        {
            graphic.Color = new Platform.Rendering.Color(r, g, b, a);
        }
    }

    private void InternalInit()
    {
        SceneObject? model = m_Owner?.GetModel();
        if (model is null)
        {
            return;
        }

        if (m_AnimationState is not null)
        {
            m_AnimationState.Complete -= OnComplete;
        }

        m_SkeletonGraphic = model.GetComponentInChildren<SkeletonGraphic>();
        m_AnimationState = m_SkeletonGraphic?.AnimationState;
        if (m_AnimationState is null)
        {
            return;
        }

        m_AnimationState.Complete += OnComplete;
        foreach (KeyValuePair<int, ComponentSkeletalAnimation.AnimationStateInfo> kv in m_CurrentAnimationState)
        {
            if (!string.IsNullOrEmpty(kv.Value.AnimationName) && kv.Key >= 0 && Find(kv.Value.AnimationName) is { } animation)
            {
                m_AnimationState.SetAnimation(kv.Key, animation, kv.Value.Loop);
            }
        }

        foreach (KeyValuePair<int, ComponentSkeletalAnimation.AnimationStateInfo> kv in m_AddAnimationState)
        {
            if (!string.IsNullOrEmpty(kv.Value.AnimationName) && kv.Key >= 0 && Find(kv.Value.AnimationName) is { } animation)
            {
                m_AnimationState.AddAnimation(kv.Key, animation, kv.Value.Loop, kv.Value.Delay);
            }
        }
    }

    private void OnComplete(TrackEntry entry)
    {
        if (m_AnimationCompleteCallback.Remove(entry.Animation.Name, out Action? callbacks))
        {
            callbacks();
        }
    }

    private SkeletalAnimation? Find(string name)
    {
        SkeletalAnimation? animation = m_SkeletonGraphic?.SkeletonData?.FindAnimation(name);
        if (animation is null)
        {
            Logger.LogWarning("[ComponentSkeletonGraphic](PlayAnimation)animation not found: " + name);
        }

        return animation;
    }
}
