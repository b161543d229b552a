using Platform.Scene;
using Platform.Skeletal;
using Platform.Timeline;

namespace ZnEngine.Core;

/// <summary>A clip asset of the client's timeline tracks; it knows its clip and track. The base makes no playable.</summary>
public class ZnPlayableClip : PlayableAsset
{
    public TimelineClip? TimelineClip { get; set; }

    public ZnPlayableTrack? OwnTrack { get; set; }

    public override double Duration => TimelineClip?.Duration ?? 0;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => throw new NotImplementedException();
}

/// <summary>A track of the client's clips: each clip added learns its clip and track.</summary>
public class ZnPlayableTrack : TrackAsset
{
    protected override void OnClipCreated(TimelineClip clip)
    {
        if (clip.Asset is ZnPlayableClip z)
        {
            z.TimelineClip = clip;
            z.OwnTrack = this;
        }
    }
}

/// <summary>A track of skeletal clips; binds a skeleton animation component.</summary>
public class SkeletalTrack : ZnPlayableTrack
{
    public override Type? OutputTargetType => typeof(SkeletonAnimation);
}

/// <summary>A track of UI skeletal clips; binds a UI skeleton graphic.</summary>
public class SkeletalTrackUI : ZnPlayableTrack
{
    public override Type? OutputTargetType => typeof(SkeletonGraphic);
}

/// <summary>Plays one animation of the track's bound skeleton exactly once over the clip.</summary>
public class SkeletalAsset : ZnPlayableClip
{
    public string AnimName { get; set; } = string.Empty;

    internal SkeletonAnimation? m_Animator;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => SkeletalBehaviour.Create(graph, owner, this);
}

/// <summary>Starts one animation on a UI skeleton graphic when the clip first plays.</summary>
public class SkeletalAssetUI : ZnPlayableClip
{
    public string AnimName { get; set; } = string.Empty;

    /// <summary>Queue on track 2 instead of track 0.</summary>
    public bool bCrossFade { get; set; }

    public SkeletonGraphic? SkeletonGraphic { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => SkeletalBehaviourUI.Create(graph, owner?.Transform, this);
}

/// <summary>
/// Drives the bound skeleton so the clip's animation spans the clip once: each frame the animation is set again on
/// track 0 and the skeleton advanced by the clip's local time at the time scale animation length ÷ clip length,
/// after which the skeleton's time scale is 0 so its own update does not move the pose on.
/// </summary>
public class SkeletalBehaviour : PlayableBehaviour
{
    private SceneObject? m_PreviewObject;
    private SkeletalAsset? m_Asset;
    private float m_TimeScale = 1f;
    private float? m_TimeScaleBefore;

    internal float TimeScale => m_TimeScale;

    public static ScriptPlayable<SkeletalBehaviour> Create(PlayableGraph graph, SceneObject? owner, SkeletalAsset asset)
    {
        ScriptPlayable<SkeletalBehaviour> playable = ScriptPlayable<SkeletalBehaviour>.Create(graph, 1);
        playable.GetBehaviour().Initialize(owner, asset);
        return playable;
    }

    public void Initialize(SceneObject? owner, SkeletalAsset asset)
    {
        m_PreviewObject = owner;
        m_Asset = asset;
        InitAnimator();
        ResetTimeScale();
    }

    public void InitAnimator()
    {
        if (m_PreviewObject is null || m_Asset is null)
        {
            return;
        }

        if (m_PreviewObject.GetComponentInChildren<PlayableDirector>(true) is { } director && director.GetGenericBinding(m_Asset.OwnTrack) is SkeletonAnimation bound)
        {
            m_Asset.m_Animator = bound;
        }
    }

    public float GetAniClipDuration()
    {
        if (m_Asset?.m_Animator is not { } animator || string.IsNullOrEmpty(m_Asset.AnimName) || animator.SkeletonData?.FindAnimation(m_Asset.AnimName) is not { } animation)
        {
            return 1f;
        }

        return MathF.Max(0.1f, animation.Duration);
    }

    public void ResetTimeScale()
    {
        if (m_Asset?.TimelineClip is { } clip && clip.Duration > 0)
        {
            m_TimeScale = GetAniClipDuration() / (float)clip.Duration;
        }
    }

    public override void OnPlayableCreate(Playable playable) => ResetTimeScale();

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (m_Asset?.m_Animator is { IsDestroyed: false } animator)
        {
            m_TimeScaleBefore ??= animator.TimeScale;
            animator.TimeScale = m_TimeScale;
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (m_Asset is null || string.IsNullOrEmpty(m_Asset.AnimName))
        {
            return;
        }

        float t = (float)playable.Time;
        if (m_Asset.m_Animator is { IsDestroyed: false } animator && animator.AnimationState is { } state && animator.SkeletonData?.FindAnimation(m_Asset.AnimName) is { } animation)
        {
            m_TimeScaleBefore ??= animator.TimeScale;
            animator.TimeScale = m_TimeScale;
            state.SetAnimation(0, animation, true);
            animator.Update(t);
            animator.TimeScale = 0f;
        }
    }

    /// <summary>The clip is over: the skeleton gets back the time scale it had, so it does not stay frozen after the timeline.</summary>
    public override void OnBehaviourPause(Playable playable, FrameData info) => RestoreTimeScale();

    public override void OnPlayableDestroy(Playable playable)
    {
        RestoreTimeScale();
        m_PreviewObject = null;
    }

    private void RestoreTimeScale()
    {
        if (m_TimeScaleBefore is { } before && m_Asset?.m_Animator is { IsDestroyed: false } animator)
        {
            animator.TimeScale = before;
        }

        m_TimeScaleBefore = null;
    }
}

/// <summary>Queues the clip's animation, looping, on the bound UI skeleton graphic on the clip's first active frame.</summary>
public class SkeletalBehaviourUI : PlayableBehaviour
{
    private SkeletalAssetUI? m_Asset;
    private bool m_bSkeletalInit;

    public static ScriptPlayable<SkeletalBehaviourUI> Create(PlayableGraph graph, Transform? owner, SkeletalAssetUI asset)
    {
        ScriptPlayable<SkeletalBehaviourUI> playable = ScriptPlayable<SkeletalBehaviourUI>.Create(graph, 1);
        playable.GetBehaviour().Initialize(owner, asset);
        return playable;
    }

    public void Initialize(Transform? transform, SkeletalAssetUI asset)
    {
        _ = transform;
        m_Asset = asset;
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is null || m_Asset is null)
        {
            return;
        }

        if (m_Asset.SkeletonGraphic is null)
        {
            if (playerData is not SkeletonGraphic graphic)
            {
                return;
            }

            m_Asset.SkeletonGraphic = graphic;
        }

        if (!m_bSkeletalInit)
        {
            m_bSkeletalInit = true;
            OnSkeletalStartPlay();
        }
    }

    public void OnSkeletalStartPlay()
    {
        if (m_Asset?.SkeletonGraphic is not { IsDestroyed: false } graphic || graphic.AnimationState is not { } state || graphic.SkeletonData?.FindAnimation(m_Asset.AnimName) is not { } animation)
        {
            return;
        }

        state.AddAnimation(m_Asset.bCrossFade ? 2 : 0, animation, true, 0.1f);
    }

    /// <summary>The first animation of the graphic's skeleton; empty without one.</summary>
    public static string GetDefaultName(SkeletonGraphic? skeletonGraphic) =>
        skeletonGraphic?.SkeletonData?.Animations is { Count: > 0 } list ? list[0].Name : string.Empty;
}
