using Platform.Core;
using Platform.Scene;

namespace Platform.Timeline;

/// <summary>What a director does at the end of its timeline: hold the last frame, start over, or stop.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object: builds a graph of one mixer and one output per track, binds
/// each track to an object, and each update advances the time and turns clips on and off.
/// </summary>
/// <remarks>
/// A clip's playable runs (play hook) from the clip's start until its end (pause hook), its local time the timeline
/// time less the clip's start; a muted track plays nothing. <see cref="Stop"/> destroys the graph and rewinds;
/// <see cref="Pause"/> keeps the time and pauses the clips that were on. Main thread only.
/// </remarks>
public sealed class PlayableDirector : Behaviour
{
    private readonly Dictionary<EngineObject, object?> _bindings = new();
    private readonly List<TrackRun> _runs = new();
    private PlayableAsset? _asset;
    private PlayableGraph? _graph;

    public PlayableAsset? PlayableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value))
            {
                return;
            }

            DestroyGraph();
            _asset = value;
            Time = 0;
        }
    }

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.Hold;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public bool PlayOnAwake { get; set; }

    public double InitialTime { get; set; }

    /// <summary>Timeline seconds.</summary>
    public double Time { get; set; }

    public double Duration => _asset?.Duration ?? 0;

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>The graph while the timeline is playing or paused; none before <see cref="Play"/> and after <see cref="Stop"/>.</summary>
    public PlayableGraph? PlayableGraph => _graph is { IsValid: true } g ? g : null;

    public event Action<PlayableDirector>? Played;

    public event Action<PlayableDirector>? Paused;

    public event Action<PlayableDirector>? Stopped;

    /// <summary>Binds <paramref name="value"/> to a track (by the track object of a timeline output).</summary>
    public void SetGenericBinding(EngineObject? key, object? value)
    {
        if (key is null)
        {
            return;
        }

        _bindings[key] = value;
        foreach (TrackRun r in _runs)
        {
            if (ReferenceEquals(r.Track, key))
            {
                r.Track.Rebind(r.Output, value);
            }
        }
    }

    /// <summary>The object bound to a track; none for an unbound track or a destroyed object.</summary>
    public object? GetGenericBinding(EngineObject? key)
    {
        if (key is null || !_bindings.TryGetValue(key, out object? v))
        {
            return null;
        }

        return v is EngineObject { IsDestroyed: true } ? null : v;
    }

    public void ClearGenericBinding(EngineObject? key)
    {
        if (key is not null)
        {
            _bindings.Remove(key);
        }
    }

    /// <summary>Plays from the present time (from the start after a stop); nothing without a timeline.</summary>
    public void Play()
    {
        if (_asset is not TimelineAsset)
        {
            return;
        }

        EnsureGraph();
        State = PlayState.Playing;
        _graph!.Play();
        Played?.Invoke(this);
        Seek(0f);
    }

    public void Pause()
    {
        if (State != PlayState.Playing)
        {
            return;
        }

        State = PlayState.Paused;
        foreach (TrackRun r in _runs)
        {
            for (int i = 0; i < r.Clips.Count; i++)
            {
                r.Clips[i].Pause();
            }
        }

        _graph?.Stop();
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (State == PlayState.Playing || _graph is null)
        {
            Play();
            return;
        }

        State = PlayState.Playing;
        _graph.Play();
        for (int k = 0; k < _runs.Count; k++)
        {
            _runs[k].Active.Clear();
        }

        Played?.Invoke(this);
        Seek(0f);
    }

    /// <summary>Ends the timeline: the graph is destroyed and the time goes back to the initial time.</summary>
    public void Stop()
    {
        bool had = _graph is not null;
        DestroyGraph();
        Time = InitialTime;
        State = PlayState.Paused;
        if (had)
        {
            Stopped?.Invoke(this);
        }
    }

    /// <summary>Evaluates the timeline at the present time without advancing it.</summary>
    public void Evaluate()
    {
        if (_asset is not TimelineAsset)
        {
            return;
        }

        EnsureGraph();
        Seek(0f);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (State != PlayState.Playing || _graph is null || TimeUpdateMode == DirectorUpdateMode.Manual)
        {
            return;
        }

        float dt = TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Platform.Core.Time.UnscaledDeltaTime : Platform.Core.Time.DeltaTime;
        Time += dt;
        double duration = Duration;
        if (Time >= duration)
        {
            switch (ExtrapolationMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    Time %= duration;
                    break;
                case DirectorWrapMode.None:
                    Time = duration;
                    Seek(dt);
                    Stop();
                    return;
                default:
                    Time = duration;
                    break;
            }
        }

        Seek(dt);
    }

    protected internal override void OnDestroy() => DestroyGraph();

    private void EnsureGraph()
    {
        if (_graph is { IsValid: true } || _asset is not TimelineAsset timeline)
        {
            return;
        }

        _graph = PlayableGraph.Create(timeline.Name);
        _graph.TimeUpdateMode = DirectorUpdateMode.Manual;
        SceneObject owner = SceneObject;
        foreach (TrackAsset track in timeline.Tracks)
        {
            Playable mixer = track.CreateTrackMixer(_graph, owner, track.Clips.Count);
            var run = new TrackRun(track, mixer, track.CreateOutput(_graph, GetGenericBinding(track)));
            run.Output.Source = mixer;
            for (int i = 0; i < track.Clips.Count; i++)
            {
                TimelineClip clip = track.Clips[i];
                Playable p = clip.Asset is PlayableAsset pa ? pa.CreatePlayable(_graph, owner) : Playable.Create(_graph);
                p.Duration = clip.Duration;
                p.PauseQuietly();
                mixer.ConnectInput(i, p, 0f);
                run.Clips.Add(p);
            }

            _runs.Add(run);
        }
    }

    /// <summary>Turns clips on and off for the present time and evaluates the graph.</summary>
    private void Seek(float dt)
    {
        if (_graph is not { IsValid: true } graph)
        {
            return;
        }

        double duration = Duration;
        foreach (TrackRun r in _runs)
        {
            for (int i = 0; i < r.Clips.Count; i++)
            {
                TimelineClip clip = r.Track.Clips[i];
                Playable p = r.Clips[i];
                bool on = !r.Track.Muted && State == PlayState.Playing && clip.IsActiveAt(Time, duration);
                bool was = r.Active.Contains(i);
                r.Mixer.SetInputWeight(i, on ? 1f : 0f);
                p.Time = Math.Clamp(clip.ToLocalTime(Time), 0, clip.Duration);
                if (on && !was)
                {
                    r.Active.Add(i);
                    p.Play();
                }
                else if (!on && was)
                {
                    r.Active.Remove(i);
                    p.Pause();
                }
            }
        }

        graph.Evaluate(dt);
    }

    private void DestroyGraph()
    {
        if (_graph is { IsValid: true } g)
        {
            g.Destroy();
        }

        _graph = null;
        _runs.Clear();
    }

    private sealed class TrackRun(TrackAsset track, Playable mixer, PlayableOutput output)
    {
        public TrackAsset Track { get; } = track;

        public Playable Mixer { get; } = mixer;

        public PlayableOutput Output { get; } = output;

        public List<Playable> Clips { get; } = new();

        public HashSet<int> Active { get; } = new();
    }
}
