using Platform.Animation;

namespace Platform.Timeline;

/// <summary>Plays one animation clip at the playable's local time onto the output's animator, by its effective weight.</summary>
public sealed class AnimationClipPlayable : Playable
{
    private AnimationClipPlayable(PlayableGraph graph, AnimationClip clip)
        : base(graph, 0)
    {
        Clip = clip;
        Duration = clip.ClipLength;
    }

    public AnimationClip Clip { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.ClipLength;

    /// <summary>Whether the clip repeats past its length.</summary>
    public bool IsLooping => Clip.loop;

    public static AnimationClipPlayable Create(PlayableGraph graph, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new AnimationClipPlayable(graph, clip);
    }

    protected internal override void ProcessFrame(FrameData info, object? playerData)
    {
        // A disabled animator holds its object still, as it does for its own states.
        if (playerData is Animator { IsDestroyed: false, Enabled: true } animator)
        {
            animator.SampleClip(Clip, (float)Time, Clip.loop, info.Weight);
        }
    }
}

/// <summary>Mixes its inputs by their weights (the graph hands each input its share).</summary>
public sealed class AnimationMixerPlayable : Playable
{
    private AnimationMixerPlayable(PlayableGraph graph, int inputCount)
        : base(graph, inputCount)
    {
    }

    public static new AnimationMixerPlayable Create(PlayableGraph graph, int inputCount = 0) => new(graph, inputCount);
}

/// <summary>An output that writes animation to an animator.</summary>
public sealed class AnimationPlayableOutput : PlayableOutput, IAnimatorPoseSource
{
    private Animator? _target;

    private AnimationPlayableOutput(PlayableGraph graph, string name, Animator? target)
        : base(graph, name) => TargetAnimator = target;

    public static AnimationPlayableOutput Create(PlayableGraph graph, string name, Animator? target) => new(graph, name, target);

    /// <summary>The animator posed by this output while its graph plays (it then skips its controller where the weight is 1).</summary>
    public Animator? TargetAnimator
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value))
            {
                return;
            }

            _target?.DetachPoseSource(this);
            _target = value;
            _target?.AttachPoseSource(this);
        }
    }

    protected internal override void OnGraphDestroyed() => TargetAnimator = null;

    bool IAnimatorPoseSource.TryGetPose(out AnimationClip clip, out float time)
    {
        if (Graph is { IsValid: true, IsPlaying: true } && Source is AnimationClipPlayable { IsValid: true } playable)
        {
            clip = playable.Clip;
            time = (float)playable.Time;
            return true;
        }

        clip = null!;
        time = 0;
        return false;
    }

    public override object? Target => TargetAnimator is { IsDestroyed: false } a ? a : null;
}
