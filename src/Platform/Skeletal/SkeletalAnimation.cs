using Platform.Rendering;

namespace Platform.Skeletal;

/// <summary>A named animation of a skeleton: keyed timelines over bones and slots.</summary>
/// <remarks>The duration is the last key of any timeline.</remarks>
public sealed class SkeletalAnimation
{
    /// <summary>The animation an emptied track plays: it keys nothing and lasts no time.</summary>
    public static readonly SkeletalAnimation Empty = new("<empty>", new List<ISkeletalTimeline>());

    private readonly List<ISkeletalTimeline> _timelines;

    public SkeletalAnimation(string name, List<ISkeletalTimeline> timelines)
    {
        Name = name;
        _timelines = timelines;
        foreach (ISkeletalTimeline t in timelines)
        {
            Duration = MathF.Max(Duration, t.LastTime);
        }
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<ISkeletalTimeline> Timelines => _timelines;

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when looping, held at the end otherwise),
    /// moving each keyed value <paramref name="alpha"/> of the way from its present value.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha)
    {
        if (Duration > 0)
        {
            time = loop ? time % Duration : MathF.Min(time, Duration);
        }

        for (int i = 0; i < _timelines.Count; i++)
        {
            _timelines[i].Apply(skeleton, time, alpha);
        }
    }
}

/// <summary>One keyed property of a bone or a slot.</summary>
public interface ISkeletalTimeline
{
    float LastTime { get; }

    void Apply(Skeleton skeleton, float time, float alpha);
}

/// <summary>Keys of a fixed number of floats each, sampled linearly (before the first key: the first; after the last: the last).</summary>
public abstract class CurveTimeline : ISkeletalTimeline
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly int _width;

    protected CurveTimeline(int target, float[] times, float[] values, int width)
    {
        if (times.Length == 0 || values.Length != times.Length * width)
        {
            throw new ArgumentException("a timeline needs one value set per key", nameof(values));
        }

        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new ArgumentException("key times must not go back", nameof(times));
            }
        }

        Target = target;
        _times = times;
        _values = values;
        _width = width;
    }

    /// <summary>The bone or slot index.</summary>
    public int Target { get; }

    public float LastTime => _times[^1];

    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>The value <paramref name="k"/> of the key set at <paramref name="time"/>.</summary>
    protected float Sample(float time, int k, bool angle = false)
    {
        if (time <= _times[0])
        {
            return _values[k];
        }

        int last = _times.Length - 1;
        if (time >= _times[last])
        {
            return _values[(last * _width) + k];
        }

        int i = 1;
        while (_times[i] < time)
        {
            i++;
        }

        float t0 = _times[i - 1], t1 = _times[i];
        float f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        float a = _values[((i - 1) * _width) + k], b = _values[(i * _width) + k];
        return angle ? a + (ShortestDelta(a, b) * f) : a + ((b - a) * f);
    }

    internal static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}

/// <summary>A bone's rotation in degrees, added to its setup rotation.</summary>
public sealed class RotateTimeline(int bone, float[] times, float[] degrees) : CurveTimeline(bone, times, degrees, 1)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Bone b = skeleton.Bones[Target];
        float target = b.Data.Rotation + Sample(time, 0, angle: true);
        b.Rotation += ShortestDelta(b.Rotation, target) * alpha;
    }
}

/// <summary>A bone's offset, added to its setup position.</summary>
public sealed class TranslateTimeline(int bone, float[] times, float[] xy) : CurveTimeline(bone, times, xy, 2)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Bone b = skeleton.Bones[Target];
        b.X += (b.Data.X + Sample(time, 0) - b.X) * alpha;
        b.Y += (b.Data.Y + Sample(time, 1) - b.Y) * alpha;
    }
}

/// <summary>A bone's scale, multiplying its setup scale.</summary>
public sealed class ScaleTimeline(int bone, float[] times, float[] xy) : CurveTimeline(bone, times, xy, 2)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Bone b = skeleton.Bones[Target];
        b.ScaleX += ((b.Data.ScaleX * Sample(time, 0)) - b.ScaleX) * alpha;
        b.ScaleY += ((b.Data.ScaleY * Sample(time, 1)) - b.ScaleY) * alpha;
    }
}

/// <summary>A slot's colour (r, g, b, a).</summary>
public sealed class ColorTimeline(int slot, float[] times, float[] rgba) : CurveTimeline(slot, times, rgba, 4)
{
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Slot s = skeleton.Slots[Target];
        Color c = s.Color;
        s.Color = new Color(
            c.R + ((Sample(time, 0) - c.R) * alpha),
            c.G + ((Sample(time, 1) - c.G) * alpha),
            c.B + ((Sample(time, 2) - c.B) * alpha),
            c.A + ((Sample(time, 3) - c.A) * alpha));
    }
}

/// <summary>A slot's attachment by name (none hides the slot); stepped, and taken only at half weight or more.</summary>
public sealed class AttachmentTimeline : ISkeletalTimeline
{
    private readonly float[] _times;
    private readonly string?[] _names;

    public AttachmentTimeline(int slot, float[] times, string?[] names)
    {
        if (times.Length == 0 || names.Length != times.Length)
        {
            throw new ArgumentException("an attachment timeline needs one name per key", nameof(names));
        }

        Target = slot;
        _times = times;
        _names = names;
    }

    public int Target { get; }

    public float LastTime => _times[^1];

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }

        int i = 0;
        while (i + 1 < _times.Length && _times[i + 1] <= time)
        {
            i++;
        }

        Slot s = skeleton.Slots[Target];
        s.Attachment = skeleton.Data.GetAttachment(s.Data.Index, _names[i]);
    }
}
