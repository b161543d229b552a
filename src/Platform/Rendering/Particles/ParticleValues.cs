using Platform.Core;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.Particles;

public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>Stops emitting and removes every live particle at once.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stops emitting; live particles play out their lifetime.</summary>
    StopEmitting = 1,
}

public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

public enum ParticleSystemShapeType
{
    /// <summary>Random directions out of a sphere of the shape radius.</summary>
    Sphere = 0,

    /// <summary>Directions inside a cone around the local forward axis.</summary>
    Cone = 4,
}

/// <summary>A value that is a constant, a random pick between two constants, or a curve over 0..1.</summary>
public struct MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMax = constant;
        CurveMultiplier = 1;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        CurveMultiplier = 1;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        CurveMultiplier = multiplier;
        Curve = curve;
    }

    public ParticleSystemCurveMode Mode { get; set; }

    /// <summary>The constant (for <see cref="ParticleSystemCurveMode.Constant"/>, the same as <see cref="ConstantMax"/>).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMax = value;
    }

    public float ConstantMin { get; set; }

    public float ConstantMax { get; set; }

    public float CurveMultiplier { get; set; }

    public AnimationCurve? Curve { get; set; }

    /// <summary>The value at normalised time <paramref name="t"/> for a random pick <paramref name="random"/> in 0..1.</summary>
    public readonly float Evaluate(float t, float random = 0f) => Mode switch
    {
        ParticleSystemCurveMode.TwoConstants => ConstantMin + ((ConstantMax - ConstantMin) * random),
        ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves => (Curve?.Evaluate(t) ?? 1f) * CurveMultiplier,
        _ => ConstantMax,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A colour that is a constant, a random pick between two colours, or a gradient over 0..1.</summary>
public struct MinMaxGradient
{
    public MinMaxGradient(Color color)
    {
        ColorMax = color;
        ColorMin = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        ColorMin = min;
        ColorMax = max;
        TwoColors = true;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Gradient = gradient;
        ColorMin = ColorMax = Color.White;
    }

    public Color Color
    {
        readonly get => ColorMax;
        set => ColorMin = ColorMax = value;
    }

    public Color ColorMin { get; set; }

    public Color ColorMax { get; set; }

    public bool TwoColors { get; set; }

    public Gradient? Gradient { get; set; }

    public readonly Color Evaluate(float t, float random = 0f) =>
        Gradient is { } g ? g.Evaluate(t) : TwoColors ? Color.Lerp(ColorMin, ColorMax, random) : ColorMax;

    public static implicit operator MinMaxGradient(Color color) => new(color);
}

/// <summary>A number of particles emitted at a time of the cycle, repeated <see cref="Cycles"/> times.</summary>
public struct Burst
{
    public Burst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        RepeatInterval = repeatInterval;
    }

    public float Time { get; set; }

    public int Count { get; set; }

    /// <summary>How often the burst fires in one cycle; 0 repeats it for the rest of the cycle.</summary>
    public int Cycles { get; set; }

    public float RepeatInterval { get; set; }
}

/// <summary>The state of one live particle.</summary>
public struct Particle
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Velocity;
    public float Age;
    public float StartLifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float RemainingLifetime => StartLifetime - Age;

    public readonly float NormalizedAge => StartLifetime > 0 ? Age / StartLifetime : 1f;
}
