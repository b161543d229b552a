using System.Numerics;

namespace Platform.Tweening;

/// <summary>A position tween along straight segments from its start through a list of points.</summary>
/// <remarks>
/// With one duration for the whole path the speed is constant along its length; with one duration per point each
/// segment takes its own time. Eased progress beyond the ends holds the end points.
/// </remarks>
public sealed class PathTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points;
    private readonly float[]? _durations;
    private readonly float[] _marks;
    private Vector3 _start;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _points = (Vector3[])points.Clone();
        _marks = new float[_points.Length];
    }

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float[] durations)
        : base(Sum(durations))
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _points = (Vector3[])points.Clone();
        _durations = (float[])durations.Clone();
        _marks = new float[_points.Length];
    }

    public IReadOnlyList<Vector3> Points => _points;

    protected override void OnStart()
    {
        _start = _getter();
        // Each mark is the fraction of the whole (length or time) at which its point is reached.
        float total = 0;
        Vector3 prev = _start;
        for (int i = 0; i < _points.Length; i++)
        {
            total += _durations is null ? Vector3.Distance(prev, _points[i]) : Math.Max(0, _durations[i]);
            _marks[i] = total;
            prev = _points[i];
        }

        for (int i = 0; i < _marks.Length; i++)
        {
            _marks[i] = total > 0 ? _marks[i] / total : 1f;
        }
    }

    protected override void Apply(float progress) => _setter(Evaluate(progress));

    private Vector3 Evaluate(float p)
    {
        if (_points.Length == 0)
        {
            return _start;
        }

        float cycles = MathF.Floor(p);
        Vector3 shift = Vector3.Zero;
        if (cycles >= 1 && LoopType == LoopType.Incremental)
        {
            shift = (_points[^1] - _start) * cycles;
            p -= cycles;
        }

        if (p <= 0)
        {
            return _start + shift;
        }

        Vector3 prev = _start;
        float prevMark = 0;
        for (int i = 0; i < _points.Length; i++)
        {
            if (p <= _marks[i])
            {
                float span = _marks[i] - prevMark;
                float k = span > 0 ? (p - prevMark) / span : 1f;
                return Vector3.Lerp(prev, _points[i], k) + shift;
            }

            prev = _points[i];
            prevMark = _marks[i];
        }

        return _points[^1] + shift;
    }

    private static float Sum(float[] values)
    {
        float s = 0;
        foreach (float v in values)
        {
            s += Math.Max(0, v);
        }

        return s;
    }
}
