using Platform.Hosting;

namespace Platform.Timeline;

/// <summary>How a graph's time advances: with the game's scaled time, the unscaled time, or only by <see cref="PlayableGraph.Evaluate(float)"/>.</summary>
public enum DirectorUpdateMode
{
    GameTime = 1,
    UnscaledGameTime = 2,
    Manual = 3,
}

public enum PlayState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>What a playable is told about the frame being evaluated.</summary>
public readonly record struct FrameData(float DeltaTime, float Weight, float EffectiveSpeed, bool Seeked);

/// <summary>
/// A graph of playables feeding outputs. A played graph advances each frame in the update phase by its time mode
/// and evaluates: for every output, the tree under its source is prepared parents first and then processed with
/// the output's target, each node given its effective weight (the product of the input weights above it).
/// </summary>
/// <remarks>Main thread only. A destroyed graph destroys its playables and refuses further use.</remarks>
public sealed class PlayableGraph
{
    private static readonly List<PlayableGraph> s_Playing = new();
    private static readonly Subsystem s_Subsystem = new();
    private readonly List<Playable> _playables = new();
    private readonly List<PlayableOutput> _outputs = new();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Subsystem;

    private PlayableGraph(string name) => Name = name;

    public string Name { get; }

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public bool IsValid { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<PlayableOutput> Outputs => _outputs;

    public int PlayableCount => _playables.Count;

    public static PlayableGraph Create(string name = "Graph") => new(name);

    public void Play()
    {
        EnsureValid();
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        if (!s_Playing.Contains(this))
        {
            s_Playing.Add(this);
        }

        foreach (Playable p in _playables.ToArray())
        {
            p.Behaviour?.OnGraphStart(p);
        }
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        s_Playing.Remove(this);
        foreach (Playable p in _playables.ToArray())
        {
            p.Behaviour?.OnGraphStop(p);
        }
    }

    /// <summary>Advances every playing playable by <paramref name="deltaTime"/> seconds and evaluates the outputs.</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        EnsureValid();
        foreach (Playable p in _playables)
        {
            if (p.PlayState == PlayState.Playing && !p.TimeSetThisFrame)
            {
                p.Time += deltaTime * p.Speed;
            }

            p.TimeSetThisFrame = false;
        }

        for (int i = 0; i < _outputs.Count; i++)
        {
            PlayableOutput o = _outputs[i];
            if (o.Source is { IsValid: true } source)
            {
                Prepare(source, deltaTime, o.Weight);
                Process(source, deltaTime, o.Weight, o.Target);
            }
        }
    }

    public void Destroy()
    {
        if (!IsValid)
        {
            return;
        }

        Stop();
        foreach (Playable p in _playables.ToArray())
        {
            p.DestroyInternal();
        }

        _playables.Clear();
        foreach (PlayableOutput o in _outputs)
        {
            o.OnGraphDestroyed();
        }

        _outputs.Clear();
        IsValid = false;
    }

    internal void Add(Playable p)
    {
        EnsureValid();
        _playables.Add(p);
    }

    internal void Remove(Playable p) => _playables.Remove(p);

    internal void AddOutput(PlayableOutput o)
    {
        EnsureValid();
        _outputs.Add(o);
    }

    private static void Prepare(Playable p, float dt, float weight)
    {
        p.PrepareFrame(new FrameData(dt, weight, p.Speed, false));
        for (int i = 0; i < p.InputCount; i++)
        {
            float w = p.GetInputWeight(i);
            if (p.GetInput(i) is { IsValid: true } child && w > 0)
            {
                Prepare(child, dt, weight * w);
            }
        }
    }

    private static void Process(Playable p, float dt, float weight, object? target)
    {
        p.ProcessFrame(new FrameData(dt, weight, p.Speed, false), target);
        for (int i = 0; i < p.InputCount; i++)
        {
            float w = p.GetInputWeight(i);
            if (p.GetInput(i) is { IsValid: true } child && w > 0)
            {
                Process(child, dt, weight * w, target);
            }
        }
    }

    private void EnsureValid()
    {
        if (!IsValid)
        {
            throw new InvalidOperationException($"The playable graph '{Name}' was destroyed.");
        }
    }

    private sealed class Subsystem : IHostSubsystem, IFrameHook
    {
        public void Reset() => s_Playing.Clear();

        public void OnFrame()
        {
            for (int i = s_Playing.Count - 1; i >= 0; i--)
            {
                if (i >= s_Playing.Count)
                {
                    continue;
                }

                PlayableGraph g = s_Playing[i];
                float dt = g.TimeUpdateMode switch
                {
                    DirectorUpdateMode.GameTime => Platform.Core.Time.DeltaTime,
                    DirectorUpdateMode.UnscaledGameTime => Platform.Core.Time.UnscaledDeltaTime,
                    _ => -1f,
                };
                if (dt < 0)
                {
                    continue;
                }

                try
                {
                    g.Evaluate(dt);
                }
                catch (Exception e)
                {
                    Platform.Core.EngineConsole.LogException(e);
                }
            }
        }
    }
}

/// <summary>
/// A node of a graph: a local time, a duration, a speed, a play state and weighted inputs. Script playables carry a
/// <see cref="PlayableBehaviour"/> whose hooks the graph calls.
/// </summary>
public class Playable
{
    private readonly List<Playable?> _inputs = new();
    private readonly List<float> _weights = new();
    private PlayState _state = PlayState.Playing;

    protected Playable(PlayableGraph graph, int inputCount)
    {
        Graph = graph ?? throw new ArgumentNullException(nameof(graph));
        SetInputCount(inputCount);
        graph.Add(this);
    }

    /// <summary>A plain node (a mixer of its inputs' weights, or a placeholder).</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => new(graph, inputCount);

    public PlayableGraph Graph { get; }

    public virtual PlayableBehaviour? Behaviour => null;

    public bool IsValid { get; private set; } = true;

    /// <summary>Local time in seconds.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = value;
            TimeSetThisFrame = true;
        }
    }

    private double _time;

    internal bool TimeSetThisFrame;

    public double Duration { get; set; } = double.MaxValue;

    public float Speed { get; set; } = 1f;

    public PlayState PlayState => _state;

    public int InputCount => _inputs.Count;

    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inputs.Count < count)
        {
            _inputs.Add(null);
            _weights.Add(0);
        }

        while (_inputs.Count > count)
        {
            _inputs.RemoveAt(_inputs.Count - 1);
            _weights.RemoveAt(_weights.Count - 1);
        }
    }

    public Playable? GetInput(int index) => index >= 0 && index < _inputs.Count ? _inputs[index] : null;

    public float GetInputWeight(int index) => index >= 0 && index < _weights.Count ? _weights[index] : 0f;

    public void SetInputWeight(int index, float weight)
    {
        if (index >= 0 && index < _weights.Count)
        {
            _weights[index] = weight;
        }
    }

    /// <summary>Plugs <paramref name="source"/> into input <paramref name="index"/> with a weight (the input list grows as needed).</summary>
    public void ConnectInput(int index, Playable source, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!ReferenceEquals(source.Graph, Graph))
        {
            throw new ArgumentException("Playables of two graphs cannot be connected.", nameof(source));
        }

        if (index >= _inputs.Count)
        {
            SetInputCount(index + 1);
        }

        _inputs[index] = source;
        _weights[index] = weight;
    }

    public int AddInput(Playable source, float weight = 1f)
    {
        ConnectInput(_inputs.Count, source, weight);
        return _inputs.Count - 1;
    }

    public void Play()
    {
        if (_state == PlayState.Playing)
        {
            return;
        }

        _state = PlayState.Playing;
        Behaviour?.OnBehaviourPlay(this, default);
    }

    /// <summary>Pauses without the pause hook (a clip that has not started yet).</summary>
    internal void PauseQuietly() => _state = PlayState.Paused;

    public void Pause()
    {
        if (_state == PlayState.Paused)
        {
            return;
        }

        _state = PlayState.Paused;
        Behaviour?.OnBehaviourPause(this, default);
    }

    public void Destroy()
    {
        if (!IsValid)
        {
            return;
        }

        DestroyInternal();
        Graph.Remove(this);
    }

    internal void DestroyInternal()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        Behaviour?.OnPlayableDestroy(this);
    }

    protected internal virtual void PrepareFrame(FrameData info) => Behaviour?.PrepareFrame(this, info);

    protected internal virtual void ProcessFrame(FrameData info, object? playerData) => Behaviour?.ProcessFrame(this, info, playerData);
}

/// <summary>Script hooks of a playable; every hook does nothing unless overridden.</summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable)
    {
    }

    public virtual void OnGraphStop(Playable playable)
    {
    }

    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Called each evaluation with the output's target (the track's bound object on timelines).</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }
}

/// <summary>A playable run by a behaviour of type <typeparamref name="T"/>.</summary>
public sealed class ScriptPlayable<T> : Playable where T : PlayableBehaviour, new()
{
    private ScriptPlayable(PlayableGraph graph, T behaviour, int inputCount)
        : base(graph, inputCount) => Script = behaviour;

    public T Script { get; }

    public override PlayableBehaviour? Behaviour => Script;

    /// <summary>Makes the playable with a new behaviour (or the given one) and calls its create hook.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Clip assets name the behaviour type they make; the static form reads as what it creates.")]
    public static new ScriptPlayable<T> Create(PlayableGraph graph, int inputCount = 0) => Create(graph, new T(), inputCount);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Clip assets name the behaviour type they make; the static form reads as what it creates.")]
    public static ScriptPlayable<T> Create(PlayableGraph graph, T behaviour, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var p = new ScriptPlayable<T>(graph, behaviour, inputCount);
        behaviour.OnPlayableCreate(p);
        return p;
    }

    public T GetBehaviour() => Script;
}

/// <summary>Where a graph's tree ends: a source playable, a weight and the object it writes to.</summary>
public abstract class PlayableOutput
{
    protected PlayableOutput(PlayableGraph graph, string name)
    {
        Graph = graph;
        Name = name;
        graph.AddOutput(this);
    }

    public PlayableGraph Graph { get; }

    public string Name { get; }

    public Playable? Source { get; set; }

    public float Weight { get; set; } = 1f;

    /// <summary>What the processed playables receive as their player data.</summary>
    public abstract object? Target { get; }

    /// <summary>Lets go of what the output is bound to when its graph is destroyed.</summary>
    protected internal virtual void OnGraphDestroyed()
    {
    }
}

/// <summary>An output whose playables get an arbitrary object (a track's bound object).</summary>
public sealed class ScriptPlayableOutput : PlayableOutput
{
    private ScriptPlayableOutput(PlayableGraph graph, string name)
        : base(graph, name)
    {
    }

    public static ScriptPlayableOutput Create(PlayableGraph graph, string name) => new(graph, name);

    public object? UserData { get; set; }

    public override object? Target => UserData is Platform.Core.EngineObject { IsDestroyed: true } ? null : UserData;
}
