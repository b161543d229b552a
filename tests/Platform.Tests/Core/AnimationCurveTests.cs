using Platform.Core;

namespace Platform.Tests.Core;

public class AnimationCurveTests
{
    private const float Eps = 1e-5f;

    // Two keys (0,0) and (2,2) with tangent 1: a straight line, so wrapped times are easy to read off.
    private static AnimationCurve Line(WrapMode pre, WrapMode post) =>
        new(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1)) { PreWrapMode = pre, PostWrapMode = post };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 2f)]
    public void Evaluate_ClampBothSides_HoldsEndValues(float time, float expected)
    {
        AnimationCurve curve = Line(WrapMode.Clamp, WrapMode.ClampForever);
        Assert.Equal(expected, curve.Evaluate(time), Eps);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 3f, 1f)]
    [InlineData(WrapMode.Loop, 4.5f, 0.5f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 3f, 1f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    [InlineData(WrapMode.Once, 9f, 2f)]
    [InlineData(WrapMode.Default, -9f, 0f)]
    public void Evaluate_OutsideKeys_FollowsWrapMode(WrapMode mode, float time, float expected)
    {
        AnimationCurve curve = Line(mode, mode);
        Assert.Equal(expected, curve.Evaluate(time), Eps);
    }

    [Fact]
    public void Evaluate_PreAndPostModesAreIndependent()
    {
        AnimationCurve curve = Line(WrapMode.Loop, WrapMode.Clamp);
        Assert.Equal(1.5f, curve.Evaluate(-0.5f), Eps);
        Assert.Equal(2f, curve.Evaluate(2.5f), Eps);
    }

    [Fact]
    public void Evaluate_FlatTangents_IsHermiteEase()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), Eps);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), Eps);
        Assert.Equal(0.84375f, curve.Evaluate(0.75f), Eps);
    }

    [Fact]
    public void Evaluate_TangentsScaleWithSegmentLength()
    {
        // Slope 0.5 per second over 4 seconds: linear from 1 to 3.
        var curve = new AnimationCurve(new Keyframe(2, 1, 0.5f, 0.5f), new Keyframe(6, 3, 0.5f, 0.5f));
        Assert.Equal(1.5f, curve.Evaluate(3f), Eps);
        Assert.Equal(2.5f, curve.Evaluate(5f), Eps);
    }

    [Fact]
    public void Evaluate_AtKeys_GivesKeyValues()
    {
        var curve = new AnimationCurve(new Keyframe(0, 5, 3, -2), new Keyframe(1, -1, 7, 7), new Keyframe(3, 4, 0, 0));
        Assert.Equal(5f, curve.Evaluate(0f));
        Assert.Equal(-1f, curve.Evaluate(1f));
        Assert.Equal(4f, curve.Evaluate(3f));
    }

    [Fact]
    public void Evaluate_WeightsOfOneThird_MatchHermite()
    {
        var plain = new AnimationCurve(new Keyframe(0, 0, 0, 3), new Keyframe(2, 1, -1, 0));
        var weighted = new AnimationCurve(
            new Keyframe(0, 0, 0, 3, Keyframe.DefaultWeight, Keyframe.DefaultWeight),
            new Keyframe(2, 1, -1, 0, Keyframe.DefaultWeight, Keyframe.DefaultWeight));
        for (float t = 0; t <= 2f; t += 0.125f)
        {
            Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 1e-4f);
        }
    }

    [Fact]
    public void Evaluate_ZeroWeightsWithFlatTangents_IsStraightLine()
    {
        // With handles of length 0 the Bézier's time and value controls coincide (0, 0, 1, 1): a straight line.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0, 0, 0), new Keyframe(1, 1, 0, 0, 0, 0));
        Assert.Equal(0.25f, curve.Evaluate(0.25f), 1e-4f);
        Assert.Equal(0.8f, curve.Evaluate(0.8f), 1e-4f);
    }

    [Fact]
    public void Evaluate_WeightOnlyCountsOnWeightedSide()
    {
        var inOnly = new Keyframe(0, 0, 0, 0, 0.9f, 0.9f) { WeightedMode = WeightedMode.In };
        var plainEnd = new Keyframe(1, 1);
        var curve = new AnimationCurve(inOnly, plainEnd);
        var hermite = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(hermite.Evaluate(0.3f), curve.Evaluate(0.3f), 1e-6f);

        var heavy = new AnimationCurve(new Keyframe(0, 0, 0, 0, 0.9f, 0.9f), new Keyframe(1, 1, 0, 0, 0.9f, 0.9f));
        Assert.True(heavy.Evaluate(0.3f) < hermite.Evaluate(0.3f));
        Assert.Equal(0.5f, heavy.Evaluate(0.5f), 1e-4f);
    }

    [Fact]
    public void Evaluate_InfiniteTangent_IsStepped()
    {
        var curve = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Evaluate_NoKeysOrOneKey()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var single = new AnimationCurve(new Keyframe(1, 4)) { PostWrapMode = WrapMode.Loop };
        Assert.Equal(4f, single.Evaluate(-10f));
        Assert.Equal(4f, single.Evaluate(10f));
    }

    [Fact]
    public void AddKey_KeepsTimeOrderAndRefusesTakenTime()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve[1].Value);
    }

    [Fact]
    public void MoveKeyAndRemoveKey_KeepCurveSorted()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 2));
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 3)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2, 9)));
        Assert.Equal(1f, curve[0].Value);
        curve.RemoveKey(2);
        Assert.Equal(2, curve.Length);
        curve.ClearKeys();
        Assert.Equal(0, curve.Length);
    }
}
