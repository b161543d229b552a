using Platform.Scene;
using Platform.Skeletal;

namespace ZnEngine.Core;

/// <summary>
/// Plays the model's skeleton for the scripts: sets and queues animations per track, calls one-shot completion
/// callbacks by animation name and lets the skeleton follow a bone of another one.
/// </summary>
/// <remarks>
/// The last animation set and the last queued on each track are remembered and played again on a new model; the
/// time scale is remembered too but not given to a new model's state. Main thread only.
/// </remarks>
public class ComponentSkeletalAnimation : ZnComponent
{
    public readonly record struct AnimationStateInfo(string AnimationName, bool Loop, float Delay);

    protected SkeletonAnimation? m_SkeletonAnimation;
    protected AnimationState? m_AnimationState;
    protected BoneFollower? m_AnotherBoneFollower;
    protected Dictionary<int, AnimationStateInfo> m_CurrentAnimationState = new(3);
    protected Dictionary<int, AnimationStateInfo> m_AddAnimationState = new(3);
    protected Dictionary<string, Action> m_AnimationCompleteCallback = new();
    protected float m_TimeScale = 1.0f;

    public override int ComponentId => ZnComponentDefine.k_ComponentSkeletalAnimation;

    internal SkeletonAnimation? SkeletonAnimation => m_SkeletonAnimation;

    internal AnimationState? AnimationState => m_AnimationState;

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
        m_AddAnimationState.Clear();
        m_AnimationCompleteCallback.Clear();
        if (m_AnotherBoneFollower is not null)
        {
            m_AnotherBoneFollower.SkeletonRenderer = null;
            m_AnotherBoneFollower.BoneName = string.Empty;
        }
    }

    public void PlayAnimation(int trackIndex, string? aniName, bool loop, bool checkSame, Action? completeCallback)
    {
        string name = aniName ?? string.Empty;
        m_CurrentAnimationState[trackIndex] = new AnimationStateInfo(name, loop, 0f);
        if (completeCallback is not null)
        {
            m_AnimationCompleteCallback[name] = m_AnimationCompleteCallback.TryGetValue(name, out Action? before) ? before + completeCallback : completeCallback;
        }

        if (m_AnimationState is null)
        {
            return;
        }

        if (checkSame && m_AnimationState.GetCurrent(trackIndex) is { } current && !string.IsNullOrEmpty(current.Animation.Name) && current.Animation.Name == name)
        {
            float time = current.TrackTime;
            if (Set(trackIndex, name, loop) is { } again)
            {
                again.TrackTime = time;
            }

            return;
        }

        Set(trackIndex, name, loop);
    }

    public void AddAnimation(int trackIndex, string? aniName, bool loop, float delay)
    {
        string name = aniName ?? string.Empty;
        m_AddAnimationState[trackIndex] = new AnimationStateInfo(name, loop, delay);
        if (m_AnimationState is not null && Find(name) is { } animation && trackIndex >= 0)
        {
            m_AnimationState.AddAnimation(trackIndex, animation, loop, delay);
        }
    }

    public void StopAnimation(int trackIndex, float mixDuration)
    {
        if (trackIndex >= 0)
        {
            m_AnimationState?.SetEmptyAnimation(trackIndex, mixDuration);
        }
    }

    public void ProcessFrame(int trackIndex, string? aniName, bool loop, float deltaTime, bool checkAni)
    {
        if (m_AnimationState is null)
        {
            return;
        }

        if (checkAni)
        {
            if (m_AnimationState.GetCurrent(trackIndex) is not { } current || string.IsNullOrEmpty(current.Animation.Name) || current.Animation.Name != aniName)
            {
                return;
            }
        }
        else
        {
            Set(trackIndex, aniName ?? string.Empty, loop);
        }

        m_SkeletonAnimation?.Update(deltaTime);
    }

    public float GetAnimTime(string? aniName) => m_SkeletonAnimation?.SkeletonData?.FindAnimation(aniName)?.Duration ?? 0f;

    public void SetTimeScale(float timeScale)
    {
        m_TimeScale = timeScale;
        if (m_AnimationState is not null)
        {
            m_AnimationState.TimeScale = timeScale;
        }
    }

    public void FollowAnotherAnimationBone(SceneObject? anotherGo, string? boneName)
    {
        if (m_SkeletonAnimation is null || m_SkeletonAnimation.IsDestroyed || anotherGo is null || anotherGo.IsDestroyed)
        {
            return;
        }

        if (anotherGo.GetComponentInChildren<SkeletonAnimation>() is not { } target)
        {
            return;
        }

        BoneFollower follower = m_AnotherBoneFollower is { IsDestroyed: false } f ? f : m_SkeletonAnimation.SceneObject.GetOrAddComponent<BoneFollower>();
        m_AnotherBoneFollower = follower;
        follower.FollowXYPosition = true;
        follower.FollowZPosition = true;
        follower.FollowBoneRotation = false;
        follower.FollowSkeletonFlip = false;
        follower.FollowLocalScale = false;
        follower.FollowParentWorldScale = false;
        follower.SkeletonRenderer = target;
        follower.BoneName = boneName;
    }

    public void RemoveBoneFollower()
    {
        if (m_AnotherBoneFollower is not null)
        {
            m_AnotherBoneFollower.SkeletonRenderer = null;
            m_AnotherBoneFollower.BoneName = null;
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

        m_SkeletonAnimation = model.GetComponentInChildren<SkeletonAnimation>();
        if (m_SkeletonAnimation?.SkeletonData is { } data)
        {
            try
            {
                data.SetMix("dead", "idle_battle", 0f);
                data.SetMix("dead", "run", 0f);
            }
            catch (ArgumentException)
            {
                // Skeletons without these animations need no such mix.
            }
        }

        m_AnimationState = m_SkeletonAnimation?.AnimationState;
        if (m_AnimationState is null)
        {
            Logger.LogError("[ComponentSkeletalAnimation](InternalInit) m_Animation == null model.name -> ");
            return;
        }

        m_AnimationState.Complete += OnComplete;
        foreach (KeyValuePair<int, AnimationStateInfo> kv in m_CurrentAnimationState)
        {
            if (!string.IsNullOrEmpty(kv.Value.AnimationName))
            {
                Set(kv.Key, kv.Value.AnimationName, kv.Value.Loop);
            }
        }

        foreach (KeyValuePair<int, AnimationStateInfo> kv in m_AddAnimationState)
        {
            if (!string.IsNullOrEmpty(kv.Value.AnimationName) && Find(kv.Value.AnimationName) is { } animation && kv.Key >= 0)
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

    private TrackEntry? Set(int trackIndex, string name, bool loop) =>
        m_AnimationState is not null && trackIndex >= 0 && Find(name) is { } animation ? m_AnimationState.SetAnimation(trackIndex, animation, loop) : null;

    /// <summary>The named animation; a name the skeleton lacks is logged and plays nothing.</summary>
    private SkeletalAnimation? Find(string name)
    {
        SkeletalAnimation? animation = m_SkeletonAnimation?.SkeletonData?.FindAnimation(name);
        if (animation is null)
        {
            Logger.LogWarning("[ComponentSkeletalAnimation](PlayAnimation)animation not found: " + name);
        }

        return animation;
    }
}
