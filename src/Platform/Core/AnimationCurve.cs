namespace Platform.Core;

/// <summary>How a curve is continued before its first and after its last key.</summary>
/// <remarks>The numeric values are the engine's own; content and scripts pass them as integers.</remarks>
public enum WrapMode
{
    /// <summary>Treated as <see cref="ClampForever"/> by curves.</summary>
    Default = 0,

    /// <summary>Holds the end key's value (same value as <see cref="Clamp"/>).</summary>
    Once = 1,

    /// <summary>Holds the end key's value.</summary>
#pragma warning disable CA1069 // the engine's own values: Once and Clamp are one mode under two names
    Clamp = 1,
#pragma warning restore CA1069

    /// <summary>Repeats the keyed range.</summary>
    Loop = 2,

    /// <summary>Runs the keyed range forward, then backward, and so on.</summary>
    PingPong = 4,

    /// <summary>Holds the end key's value.</summary>
    ClampForever = 8,
}

/// <summary>Which tangent weights of a key take part in evaluation.</summary>
[Flags]
public enum WeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its tangents and tangent weights.</summary>
/// <remarks>
/// Tangents are value change per second. An infinite tangent on either side of a segment makes it stepped (it
/// holds the left key's value). Weights only count on the sides <see cref="WeightedMode"/> names; elsewhere a
/// segment uses the plain Hermite form, which equals weights of 1/3.
/// </remarks>
public struct Keyframe : IEquatable<Keyframe>
{
    /// <summary>The weight a side has when it is not weighted.</summary>
    public const float DefaultWeight = 1f / 3f;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = DefaultWeight;
        OutWeight = DefaultWeight;
        WeightedMode = WeightedMode.None;
    }

    /// <summary>A key weighted on both sides.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent, float inWeight, float outWeight)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        InWeight = inWeight;
        OutWeight = outWeight;
        WeightedMode = WeightedMode.Both;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    /// <summary>Fraction (0 to 1) of the segment before the key that the in-tangent handle reaches.</summary>
    public float InWeight { get; set; }

    /// <summary>Fraction (0 to 1) of the segment after the key that the out-tangent handle reaches.</summary>
    public float OutWeight { get; set; }

    public WeightedMode WeightedMode { get; set; }

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) &&
        OutTangent.Equals(other.OutTangent) && InWeight.Equals(other.InWeight) && OutWeight.Equals(other.OutWeight) &&
        WeightedMode == other.WeightedMode;

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent, InWeight, OutWeight, WeightedMode);

    public static bool operator ==(Keyframe left, Keyframe right) => left.Equals(right);

    public static bool operator !=(Keyframe left, Keyframe right) => !left.Equals(right);
}

/// <summary>
/// A curve of keys evaluated by time: cubic Hermite segments, or cubic Bézier segments where keys carry
/// tangent weights, and a wrap mode on each side for times outside the keys.
/// </summary>
/// <remarks>
/// Keys are kept sorted by time and no two share a time. A curve without keys evaluates to 0, one key to its
/// value everywhere. Not thread-safe; evaluation allocates nothing.
/// </remarks>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys;

    public AnimationCurve()
    {
        _keys = new List<Keyframe>();
    }

    /// <summary>A curve of <paramref name="keys"/> (sorted on the way in; later keys at a taken time are dropped).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = new List<Keyframe>(keys.Length);
        foreach (Keyframe key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>Continuation before the first key; <see cref="WrapMode.ClampForever"/> unless set.</summary>
    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>Continuation after the last key; <see cref="WrapMode.ClampForever"/> unless set.</summary>
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public int Length => _keys.Count;

    /// <summary>A copy of the keys in time order; setting replaces all keys.</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys.Clear();
            foreach (Keyframe key in value)
            {
                AddKey(key);
            }
        }
    }

    public Keyframe this[int index] => _keys[index];

    /// <summary>Inserts a key in time order.</summary>
    /// <returns>The key's index, or -1 when a key already sits at that time (the curve is unchanged).</returns>
    public int AddKey(Keyframe key)
    {
        int index = LowerBound(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
        {
            return -1;
        }

        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Adds a key with a smooth tangent; -1 when the time is taken.</summary>
    /// <remarks>
    /// The tangent (both sides) is the slope of the line through the key's neighbours at the time it is added: the
    /// slope to its one neighbour at either end, 0 when it is the only key. The neighbours keep their own tangents,
    /// so keys added in time order each take the slope from the key before them. Use <see cref="AddKey(Keyframe)"/>
    /// for other tangents.
    /// </remarks>
    public int AddKey(float time, float value)
    {
        int index = LowerBound(time);
        if (index < _keys.Count && _keys[index].Time == time)
        {
            return -1;
        }

        bool hasPrev = index > 0;
        bool hasNext = index < _keys.Count;
        float tangent = 0f;
        if (hasPrev || hasNext)
        {
            (float t0, float v0) = hasPrev ? (_keys[index - 1].Time, _keys[index - 1].Value) : (time, value);
            (float t1, float v1) = hasNext ? (_keys[index].Time, _keys[index].Value) : (time, value);
            tangent = (v1 - v0) / (t1 - t0);
        }

        _keys.Insert(index, new Keyframe(time, value, tangent, tangent));
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> by <paramref name="key"/>, re-sorting by time.</summary>
    /// <returns>The key's new index, or the old index unchanged when another key sits at the new time.</returns>
    public int MoveKey(int index, Keyframe key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Count);
        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int added = AddKey(key);
        if (added >= 0)
        {
            return added;
        }

        _keys.Insert(index, old);
        return index;
    }

    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Count);
        _keys.RemoveAt(index);
    }

    public void ClearKeys() => _keys.Clear();

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        if (count == 1 || float.IsNaN(time))
        {
            return _keys[0].Value;
        }

        float first = _keys[0].Time;
        float last = _keys[count - 1].Time;
        if (time < first)
        {
            if (!TryWrap(PreWrapMode, time, first, last, out time))
            {
                return _keys[0].Value;
            }
        }
        else if (time > last)
        {
            if (!TryWrap(PostWrapMode, time, first, last, out time))
            {
                return _keys[count - 1].Value;
            }
        }

        int right = LowerBound(time);
        if (right == 0)
        {
            return _keys[0].Value;
        }

        if (right >= count)
        {
            return _keys[count - 1].Value;
        }

        Keyframe k1 = _keys[right];
        if (k1.Time == time)
        {
            return k1.Value;
        }

        return EvaluateSegment(_keys[right - 1], k1, time);
    }

    /// <summary>Maps a time outside the keys into them for the repeating modes; false for the holding ones.</summary>
    private static bool TryWrap(WrapMode mode, float time, float first, float last, out float wrapped)
    {
        wrapped = time;
        float length = last - first;
        if (length <= 0f || float.IsInfinity(time))
        {
            return false;
        }

        switch (mode)
        {
            case WrapMode.Loop:
            {
                double offset = ((double)time - first) % length;
                if (offset < 0)
                {
                    offset += length;
                }

                wrapped = (float)(first + offset);
                return true;
            }

            case WrapMode.PingPong:
            {
                double span = 2.0 * length;
                double offset = ((double)time - first) % span;
                if (offset < 0)
                {
                    offset += span;
                }

                if (offset > length)
                {
                    offset = span - offset;
                }

                wrapped = (float)(first + offset);
                return true;
            }

            default:
                return false;
        }
    }

    private static float EvaluateSegment(in Keyframe k0, in Keyframe k1, float time)
    {
        float dt = k1.Time - k0.Time;
        float t = (time - k0.Time) / dt;
        float m0 = k0.OutTangent;
        float m1 = k1.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1))
        {
            return k0.Value;
        }

        m0 *= dt;
        m1 *= dt;
        bool outWeighted = (k0.WeightedMode & WeightedMode.Out) != 0;
        bool inWeighted = (k1.WeightedMode & WeightedMode.In) != 0;
        if (!outWeighted && !inWeighted)
        {
            float t2 = t * t;
            float t3 = t2 * t;
            return (((2f * t3) - (3f * t2) + 1f) * k0.Value) + ((t3 - (2f * t2) + t) * m0) +
                   (((-2f * t3) + (3f * t2)) * k1.Value) + ((t3 - t2) * m1);
        }

        float w0 = outWeighted ? Math.Clamp(k0.OutWeight, 0f, 1f) : Keyframe.DefaultWeight;
        float w1 = inWeighted ? Math.Clamp(k1.InWeight, 0f, 1f) : Keyframe.DefaultWeight;

        // Bézier handles in the segment's unit time: the handle lengths along time are the weights and the
        // handles follow the tangents, so weights of 1/3 give back the Hermite segment exactly.
        float x1 = w0;
        float x2 = 1f - w1;
        float y0 = k0.Value;
        float y1 = k0.Value + (w0 * m0);
        float y2 = k1.Value - (w1 * m1);
        float y3 = k1.Value;
        float u = SolveBezierParameter(x1, x2, t);
        float v = 1f - u;
        return (v * v * v * y0) + (3f * v * v * u * y1) + (3f * v * u * u * y2) + (u * u * u * y3);
    }

    /// <summary>The parameter u at which the Bézier x(u) with controls 0, x1, x2, 1 reaches <paramref name="x"/>.</summary>
    /// <remarks>x(u) is monotonic for controls in [0, 1]; Newton steps inside a shrinking bracket always converge.</remarks>
    private static float SolveBezierParameter(float x1, float x2, float x)
    {
        double lo = 0;
        double hi = 1;
        double u = x;
        for (int i = 0; i < 32; i++)
        {
            double v = 1 - u;
            double fx = (3 * v * v * u * x1) + (3 * v * u * u * x2) + (u * u * u) - x;
            if (Math.Abs(fx) < 1e-7)
            {
                break;
            }

            if (fx > 0)
            {
                hi = u;
            }
            else
            {
                lo = u;
            }

            double dx = (3 * v * v * x1) + (6 * v * u * (x2 - x1)) + (3 * u * u * (1 - x2));
            double next = dx > 1e-9 ? u - (fx / dx) : double.NaN;
            u = next > lo && next < hi ? next : (lo + hi) * 0.5;
        }

        return (float)u;
    }

    private int LowerBound(float time)
    {
        int lo = 0;
        int hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
