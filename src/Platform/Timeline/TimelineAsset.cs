using Platform.Animation;
using Platform.Core;
using Platform.Scene;

namespace Platform.Timeline;

/// <summary>An asset that makes a playable for a graph (a timeline clip's content, or a whole timeline).</summary>
public abstract class PlayableAsset : EngineObject
{
    /// <summary>Seconds the asset lasts on its own.</summary>
    public virtual double Duration => 0;

    /// <summary>Makes the asset's playable in <paramref name="graph"/> for the director's object <paramref name="owner"/>.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject? owner);
}

/// <summary>One output of a timeline: the stream name (its track's name), the track, and what the track binds.</summary>
public readonly record struct PlayableBinding(string StreamName, EngineObject? SourceObject, Type? OutputTargetType);

/// <summary>A window of a track: start and duration in timeline seconds, a display name and the asset it plays.</summary>
public sealed class TimelineClip
{
    public double Start { get; set; }

    public double Duration { get; set; }

    public double End => Start + Duration;

    public string DisplayName { get; set; } = string.Empty;

    /// <summary>What the clip plays; anything but a <see cref="PlayableAsset"/> plays nothing.</summary>
    public object? Asset { get; set; }

    public TrackAsset? ParentTrack { get; internal set; }

    /// <summary>Clip-local time of a timeline time.</summary>
    public double ToLocalTime(double time) => time - Start;

    /// <summary>Whether the clip is on at <paramref name="time"/>: from its start up to its end; the end itself counts only as the timeline's last moment.</summary>
    public bool IsActiveAt(double time, double timelineDuration) =>
        time >= Start && (time < End || (time >= End && End >= timelineDuration && time <= End));
}

/// <summary>
/// A track of clips. The track makes a mixer whose inputs are its clips' playables (on while the clip is on,
/// weight 1, else 0) and an output that hands the track's bound object to them.
/// </summary>
public class TrackAsset : EngineObject
{
    private readonly List<TimelineClip> _clips = new();

    public bool Muted { get; set; }

    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>What the track binds (a component or object type); none when it binds nothing.</summary>
    public virtual Type? OutputTargetType => typeof(object);

    public TimelineClip CreateClip(double start, double duration, string displayName, object? asset)
    {
        var clip = new TimelineClip { Start = start, Duration = duration, DisplayName = displayName ?? string.Empty, Asset = asset, ParentTrack = this };
        _clips.Add(clip);
        OnClipCreated(clip);
        return clip;
    }

    /// <summary>Called when a clip is added, so clip assets can learn their clip and track.</summary>
    protected virtual void OnClipCreated(TimelineClip clip)
    {
    }

    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) => Playable.Create(graph, inputCount);

    public virtual PlayableOutput CreateOutput(PlayableGraph graph, object? binding)
    {
        ScriptPlayableOutput o = ScriptPlayableOutput.Create(graph, Name);
        o.UserData = binding;
        return o;
    }

    /// <summary>Points an existing output at a new binding.</summary>
    public virtual void Rebind(PlayableOutput output, object? binding)
    {
        if (output is ScriptPlayableOutput s)
        {
            s.UserData = binding;
        }
    }
}

/// <summary>Plays animation clips onto the bound animator (or the animator of the bound object).</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type? OutputTargetType => typeof(Animator);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) => AnimationMixerPlayable.Create(graph, inputCount);

    public override PlayableOutput CreateOutput(PlayableGraph graph, object? binding) => AnimationPlayableOutput.Create(graph, Name, AnimatorOf(binding));

    public override void Rebind(PlayableOutput output, object? binding)
    {
        if (output is AnimationPlayableOutput a)
        {
            a.TargetAnimator = AnimatorOf(binding);
        }
    }

    internal static Animator? AnimatorOf(object? binding) => binding switch
    {
        Animator a => a,
        SceneObject o => o.GetComponent<Animator>(),
        Component c => c.GetComponent<Animator>(),
        _ => null,
    };
}

/// <summary>An animation clip as a timeline clip's content.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip? clip;

    public override double Duration => clip?.ClipLength ?? 0;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) =>
        clip is null ? Playable.Create(graph) : AnimationClipPlayable.Create(graph, clip);
}

/// <summary>Shows the bound object while one of its clips is on and hides it otherwise.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public override Type? OutputTargetType => typeof(SceneObject);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject? owner, int inputCount) => new ActivationMixer(graph, inputCount);

    private sealed class ActivationMixer(PlayableGraph graph, int inputCount) : Playable(graph, inputCount)
    {
        protected internal override void ProcessFrame(FrameData info, object? playerData)
        {
            SceneObject? target = playerData switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            };
            if (target is null || target.IsDestroyed)
            {
                return;
            }

            bool on = false;
            for (int i = 0; i < InputCount; i++)
            {
                on |= GetInputWeight(i) > 0;
            }

            if (target.ActiveSelf != on)
            {
                target.SetActive(on);
            }
        }
    }
}

/// <summary>The content of an activation clip: the window is all there is.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => Playable.Create(graph);
}

/// <summary>A timeline: tracks of clips over a duration (the latest clip end unless authored).</summary>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> _tracks = new();

    public double FixedDuration { get; set; }

    public override double Duration
    {
        get
        {
            if (FixedDuration > 0)
            {
                return FixedDuration;
            }

            // Asked every frame by a playing director: indexed loops, so no enumerator is boxed.
            double end = 0;
            for (int i = 0; i < _tracks.Count; i++)
            {
                IReadOnlyList<TimelineClip> clips = _tracks[i].Clips;
                for (int k = 0; k < clips.Count; k++)
                {
                    end = Math.Max(end, clips[k].End);
                }
            }

            return end;
        }
    }

    public IReadOnlyList<TrackAsset> Tracks => _tracks;

    /// <summary>One output per track, in track order.</summary>
    public IEnumerable<PlayableBinding> Outputs
    {
        get
        {
            foreach (TrackAsset t in _tracks)
            {
                yield return new PlayableBinding(t.Name, t, t.OutputTargetType);
            }
        }
    }

    public T CreateTrack<T>(string name) where T : TrackAsset, new()
    {
        var t = new T { Name = name };
        _tracks.Add(t);
        return t;
    }

    public void AddTrack(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
    }

    /// <summary>A timeline plays through a director, not as a clip of another graph.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject? owner) => Playable.Create(graph);
}
