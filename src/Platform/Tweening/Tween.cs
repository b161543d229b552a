using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// A running animation of some value over time: the handle scripts and code set ease, loops, delay and callbacks on.
/// </summary>
/// <remarks>
/// Tweens advance once a frame, after the behaviours' Update, on game time (or unscaled time after
/// <see cref="SetUpdate"/>(true)). A new tween plays at once unless <see cref="DefaultAutoPlay"/> is off; its start
/// value is read on its first step after the delay. A finished or killed tween is dropped and does nothing more.
/// Main thread only.
/// </remarks>
public abstract class Tween
{
    private float _position;
    private float _delayElapsed;
    private bool _started;
    private bool _autoKill = true;
    private bool _backwards;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private Action? _onStepComplete;

    protected Tween(float duration)
    {
        Duration = duration < 0 || float.IsNaN(duration) ? 0 : duration;
        Ease = DefaultEase;
        IsPlaying = DefaultAutoPlay;
        TweenManager.Add(this);
    }

    /// <summary>The ease of tweens made from now on.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether tweens made from now on play at once.</summary>
    public static bool DefaultAutoPlay { get; set; } = true;

    /// <summary>Seconds one cycle takes.</summary>
    public float Duration { get; protected set; }

    public Ease Ease { get; private set; }

    /// <summary>Cycles to run; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Whether the tween runs on unscaled time.</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Position => _position;

    /// <summary>Any object the tween is said to work on (for look-ups and logs).</summary>
    public object? Target { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease == Ease.Unset ? DefaultEase : ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < -1 ? -1 : loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = delay > 0 ? delay : 0;
        return this;
    }

    /// <summary>With <paramref name="independent"/> the tween runs on unscaled time.</summary>
    public Tween SetUpdate(bool independent)
    {
        IsIndependentUpdate = independent;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    public Tween OnStepComplete(Action? callback)
    {
        _onStepComplete = callback;
        return this;
    }

    /// <summary>With false the tween stays alive at its end once complete, so it can be played backwards and forwards again.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        _autoKill = autoKill;
        return this;
    }

    /// <summary>True while the tween runs towards its start (<see cref="PlayBackwards"/>).</summary>
    public bool IsBackwards => _backwards;

    /// <summary>Plays towards the end from where the tween stands; a kept tween already at its end stays there.</summary>
    public Tween PlayForward()
    {
        if (!IsActive)
        {
            return this;
        }

        _backwards = false;
        if (IsComplete && _position >= Duration)
        {
            return this;
        }

        IsComplete = false;
        IsPlaying = true;
        return this;
    }

    /// <summary>Plays towards the start from where the tween stands and stops there (no completion).</summary>
    public Tween PlayBackwards()
    {
        if (!IsActive || !_started)
        {
            return this;
        }

        _backwards = true;
        IsComplete = false;
        IsPlaying = _position > 0;
        return this;
    }

    public Tween Pause()
    {
        IsPlaying = false;
        return this;
    }

    public Tween Play()
    {
        if (IsActive)
        {
            IsPlaying = true;
        }

        return this;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!IsActive)
            {
                return;
            }
        }

        IsActive = false;
        IsPlaying = false;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end value and completes (an endless loop ends where its current cycle ends).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
        {
            return;
        }

        EnsureStarted();
        _position = Duration;
        Finish();
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds. Called by the manager.</summary>
    internal void Step(float dt)
    {
        if (!IsActive || !IsPlaying)
        {
            return;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay)
            {
                return;
            }

            dt = _delayElapsed - Delay;
        }

        EnsureStarted();
        if (_backwards)
        {
            _position = MathF.Max(0, _position - dt);
            IsPlaying = _position > 0;
            ApplyAt(_position);
            Invoke(_onUpdate);
            return;
        }

        _position += dt;
        while (_position >= Duration)
        {
            if (Loops != -1 && CompletedLoops + 1 >= Loops)
            {
                _position = Duration;
                Finish();
                return;
            }

            CompletedLoops++;
            _position = Duration > 0 ? _position - Duration : 0;
            Invoke(_onStepComplete);
            if (!IsActive)
            {
                return;
            }

            if (Duration <= 0)
            {
                break;
            }
        }

        ApplyAt(_position);
        Invoke(_onUpdate);
    }

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        OnStart();
    }

    private void Finish()
    {
        ApplyAt(Duration);
        IsComplete = true;
        Invoke(_onUpdate);
        if (!IsActive)
        {
            return;
        }

        Invoke(_onComplete);
        if (IsActive && !_autoKill)
        {
            IsPlaying = false;
            return;
        }

        if (IsActive)
        {
            IsActive = false;
            IsPlaying = false;
            Invoke(_onKill);
        }
    }

    private void ApplyAt(float position)
    {
        float t = Duration > 0 ? position / Duration : 1f;
        int cycle = CompletedLoops;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1)
        {
            t = 1f - t;
        }

        float eased = EaseFunctions.Evaluate(Ease, t);
        if (LoopType == LoopType.Incremental)
        {
            eased += cycle;
        }

        Apply(eased);
    }

    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            // A failing callback ends its own tween only; the other tweens of the frame still run.
            EngineConsole.LogException(e);
            if (IsActive)
            {
                IsActive = false;
                IsPlaying = false;
            }
        }
    }

    /// <summary>Reads the start values; runs on the first step after the delay.</summary>
    protected abstract void OnStart();

    /// <summary>Writes the value at eased progress <paramref name="progress"/> (beyond 1 for later incremental cycles).</summary>
    protected abstract void Apply(float progress);
}

/// <summary>Interpolates between two values; progress may leave 0..1 (overshooting eases, incremental loops).</summary>
public delegate T TweenLerp<T>(T from, T to, float progress);

/// <summary>A tween of one value between a start read from a getter and an end, written through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenLerp<T> _lerp;

    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenLerp<T> lerp)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = endValue;
    }

    public T? StartValue { get; private set; }

    public T EndValue { get; }

    protected override void OnStart() => StartValue = _getter();

    protected override void Apply(float progress) => _setter(_lerp(StartValue!, EndValue, progress));
}
