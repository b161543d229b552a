using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace Platform.Rendering.Particles;

/// <summary>
/// Emits, moves and ages particles: a cycle of <see cref="Duration"/> seconds (looping or not) with a constant
/// rate and bursts, start values, and size, colour and speed over each particle's lifetime.
/// </summary>
/// <remarks>
/// It advances in its own Update by the frame's delta time × <see cref="SimulationSpeed"/>, or by
/// <see cref="Simulate"/>. Each step first ages and moves the live particles, removes those whose age reached
/// their lifetime, then emits the step's new particles at age 0; so a simulated time equals the same time stepped.
/// Enabling the object restarts a system that plays on awake. Main thread only.
/// </remarks>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The longest step <see cref="Simulate"/> takes at once.</summary>
    public const float SimulateStep = 0.02f;

    private static readonly List<ParticleSystem> s_Scratch = new();
    private Particle[] _particles = Array.Empty<Particle>();
    private readonly List<Burst> _bursts = new();
    private int[] _burstFired = Array.Empty<int>();
    private int _count;
    private float _emitAccumulator;
    private Random _random = new(0);
    private int _maxParticles = 1000;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public MinMaxCurve StartLifetime { get; set; } = 5f;

    public MinMaxCurve StartSpeed { get; set; } = 5f;

    public MinMaxCurve StartSize { get; set; } = 1f;

    public MinMaxGradient StartColor { get; set; } = Color.White;

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public float SimulationSpeed { get; set; } = 1f;

    public float GravityModifier { get; set; }

    public bool EmissionEnabled { get; set; } = true;

    public MinMaxCurve RateOverTime { get; set; } = 10f;

    /// <summary>The constant of <see cref="RateOverTime"/> (particles per second).</summary>
    public float EmissionRate
    {
        get => RateOverTime.Constant;
        set
        {
            MinMaxCurve r = RateOverTime;
            r.Mode = ParticleSystemCurveMode.Constant;
            r.Constant = value;
            RateOverTime = r;
        }
    }

    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Multiplies the start size over a particle's normalised age; none keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over a particle's normalised age; none keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the velocity over a particle's normalised age; none keeps it.</summary>
    public AnimationCurve? SpeedOverLifetime { get; set; }

    public uint RandomSeed { get; set; }

    /// <summary>When set (the default) each restart picks a new seed; clear it for repeatable runs.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsEmitting { get; private set; }

    public bool IsStopped => !IsPlaying && !IsPaused;

    public int ParticleCount => _count;

    /// <summary>Bumped whenever the particles change, so a renderer knows when to rebuild.</summary>
    internal int Version { get; private set; }

    public IReadOnlyList<Burst> Bursts => _bursts;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void SetBursts(IEnumerable<Burst> bursts)
    {
        ArgumentNullException.ThrowIfNull(bursts);
        _bursts.Clear();
        _bursts.AddRange(bursts);
        _burstFired = new int[_bursts.Count];
    }

    public void Play(bool withChildren = true) => ForEach(withChildren, static s => s.PlaySelf());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, s =>
        {
            s.IsEmitting = false;
            s.IsPaused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                s.ClearSelf();
                s.IsPlaying = false;
            }
            else
            {
                s.IsPlaying = s._count > 0;
            }
        });

    public void Pause(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        if (s.IsPlaying)
        {
            s.IsPaused = true;
            s.IsPlaying = false;
        }
    });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static s => s.ClearSelf());

    /// <summary>Advances to <paramref name="t"/> seconds from now (or from a fresh start when <paramref name="restart"/>) and pauses there.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true) => ForEach(withChildren, s =>
    {
        if (restart)
        {
            s.Restart();
        }

        s.IsEmitting = s.IsEmitting || restart || s._count == 0;
        // Equal steps of at most SimulateStep, counted up front so rounding cannot add a sliver of a step.
        float total = Math.Max(0f, t);
        double ratio = total / SimulateStep;
        int steps = Math.Abs(ratio - Math.Round(ratio)) < 1e-3 ? (int)Math.Round(ratio) : (int)Math.Ceiling(ratio);
        float step = steps > 0 ? total / steps : 0;
        for (int i = 0; i < steps; i++)
        {
            s.Step(step);
        }

        s.IsPlaying = false;
        s.IsPaused = true;
    });

    /// <summary>Emits <paramref name="count"/> particles now, up to the cap.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!EmitOne())
            {
                break;
            }
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds of its own time.</summary>
    public void Step(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        Version++;
        AgeParticles(dt);
        if (IsEmitting)
        {
            EmitOver(dt);
        }
        else if (_count == 0)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Restart();
        }
    }

    protected internal override void Update()
    {
        if (IsPlaying && !IsPaused)
        {
            Step(Platform.Core.Time.DeltaTime * SimulationSpeed);
        }
    }

    private void PlaySelf()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = true;
            return;
        }

        if (!IsEmitting)
        {
            if (!IsPlaying || Time >= Duration)
            {
                Time = 0;
                ResetBursts();
            }

            IsEmitting = true;
        }

        IsPlaying = true;
    }

    private void Restart()
    {
        ClearSelf();
        Time = 0;
        _emitAccumulator = 0;
        ResetBursts();
        _random = new Random(UseAutoRandomSeed ? Random.Shared.Next() : unchecked((int)RandomSeed));
        IsPaused = false;
        IsPlaying = true;
        IsEmitting = true;
    }

    private void ClearSelf()
    {
        _count = 0;
        Version++;
    }

    private void ResetBursts() => Array.Clear(_burstFired);

    private void AgeParticles(float dt)
    {
        Vector3 gravity = new Vector3(0, -9.81f, 0) * GravityModifier * dt;
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.StartLifetime)
            {
                // Swap-remove: order among live particles does not matter, the renderer sorts by depth.
                _particles[i] = _particles[--_count];
                continue;
            }

            float speed = SpeedOverLifetime?.Evaluate(p.NormalizedAge) ?? 1f;
            p.Velocity += gravity;
            p.Position += p.Velocity * speed * dt;
            i++;
        }
    }

    private void EmitOver(float dt)
    {
        float start = Time;
        float end = start + dt;
        float cycleEnd = Math.Min(end, Duration);
        EmitSpan(start, cycleEnd);
        if (end < Duration)
        {
            Time = end;
            return;
        }

        if (!Loop)
        {
            Time = Duration;
            IsEmitting = false;
            return;
        }

        // Wrap into the next cycle(s); bursts fire again in each.
        float rest = end - Duration;
        while (true)
        {
            ResetBursts();
            float next = Math.Min(rest, Duration);
            EmitSpan(0, next);
            if (rest < Duration || Duration <= 0)
            {
                Time = Duration <= 0 ? 0 : rest;
                return;
            }

            rest -= Duration;
        }
    }

    private void EmitSpan(float from, float to)
    {
        if (!EmissionEnabled)
        {
            return;
        }

        float span = to - from;
        float t = Duration > 0 ? from / Duration : 0;
        _emitAccumulator += Math.Max(0f, RateOverTime.Evaluate(t, (float)_random.NextDouble())) * span;
        // A little slack so steps that add up to a whole particle in exact arithmetic emit it despite rounding.
        int n = (int)(_emitAccumulator + 1e-4f);
        _emitAccumulator -= n;
        Emit(n);
        for (int b = 0; b < _bursts.Count; b++)
        {
            Burst burst = _bursts[b];
            int cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
            float interval = Math.Max(burst.RepeatInterval, 0.0001f);
            while (_burstFired[b] < cycles)
            {
                float at = burst.Time + (_burstFired[b] * interval);
                if (at < from || at >= to)
                {
                    break;
                }

                _burstFired[b]++;
                Emit(burst.Count);
            }
        }
    }

    private bool EmitOne()
    {
        if (_count >= _maxParticles)
        {
            return false;
        }

        if (_particles.Length <= _count)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        }

        float nt = Duration > 0 ? Time / Duration : 0;
        Vector3 dir;
        Vector3 pos;
        if (ShapeType == ParticleSystemShapeType.Sphere)
        {
            dir = RandomUnit();
            pos = dir * ShapeRadius * NextFloat();
        }
        else
        {
            float angle = ShapeAngle * MathF.PI / 180f * NextFloat();
            float around = NextFloat() * MathF.Tau;
            dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
            float r = ShapeRadius * MathF.Sqrt(NextFloat());
            pos = new Vector3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0);
        }

        float speed = StartSpeed.Evaluate(nt, NextFloat());
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }

        Version++;
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            StartLifetime = StartLifetime.Evaluate(nt, NextFloat()),
            StartSize = StartSize.Evaluate(nt, NextFloat()),
            StartColor = StartColor.Evaluate(nt, NextFloat()),
        };
        return true;
    }

    /// <summary>The size of <paramref name="p"/> now, after size over lifetime.</summary>
    public float CurrentSize(in Particle p) => p.StartSize * (SizeOverLifetime?.Evaluate(p.NormalizedAge) ?? 1f);

    /// <summary>The colour of <paramref name="p"/> now, after colour over lifetime.</summary>
    public Color CurrentColor(in Particle p) => ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.NormalizedAge) : p.StartColor;

    private float NextFloat() => (float)_random.NextDouble();

    private Vector3 RandomUnit()
    {
        float z = (NextFloat() * 2) - 1;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(1 - (z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        // The scratch list is shared; copy out before acting, since an action may not re-enter but callers may.
        s_Scratch.Clear();
        SceneObject.GetComponentsInChildren(s_Scratch, includeInactive: true);
        ParticleSystem[] all = s_Scratch.ToArray();
        s_Scratch.Clear();
        foreach (ParticleSystem s in all)
        {
            action(s);
        }
    }
}
