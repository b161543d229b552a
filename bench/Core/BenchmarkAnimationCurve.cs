using BenchmarkDotNet.Attributes;
using Platform.Core;

namespace Bench.Core;

/// <summary>Curve evaluation as the camera shake and script curves do it each frame: Hermite and weighted segments, wrapped times.</summary>
[MemoryDiagnoser]
public class BenchmarkAnimationCurve
{
    private readonly AnimationCurve _hermite = new(new Keyframe(0, 0, 0, 2), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, -2, 0))
    {
        PostWrapMode = WrapMode.Loop,
    };

    private readonly AnimationCurve _weighted = new(new Keyframe(0, 0, 0, 2, 0.1f, 0.6f), new Keyframe(0.5f, 1, 0, 0, 0.4f, 0.2f), new Keyframe(1, 0, -2, 0, 0.7f, 0.3f))
    {
        PostWrapMode = WrapMode.PingPong,
    };

    [Benchmark]
    public float Hermite() => _hermite.Evaluate(0.37f) + _hermite.Evaluate(3.81f);

    [Benchmark]
    public float Weighted() => _weighted.Evaluate(0.37f) + _weighted.Evaluate(3.81f);
}
