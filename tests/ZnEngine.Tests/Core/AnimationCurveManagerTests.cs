using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class AnimationCurveManagerTests
{
    [Fact]
    public void Ids_CountFromOneAndAreNeverReused_CurvesAreReusedOldestFirst()
    {
        var registry = new AnimationCurveManager();
        int first = registry.CreateAniCurve((int)WrapMode.Loop, (int)WrapMode.PingPong);
        int second = registry.CreateAniCurve(0, 0);
        Assert.Equal((1, 2), (first, second));
        AnimationCurve curve1 = registry.GetCurveObj(1)!;
        Assert.Equal(WrapMode.Loop, curve1.PostWrapMode);
        Assert.Equal(WrapMode.PingPong, curve1.PreWrapMode);
        registry.AddKeyFrame(1, 0, 0, 0, 0, 0, 0, 0);
        registry.AddKeyFrame(1, 1, 1, 0, 0, 0, 0, 0);

        AnimationCurve curve2 = registry.GetCurveObj(2)!;
        Assert.True(registry.ReleaseAniCurve(1));
        Assert.False(registry.ReleaseAniCurve(1));
        Assert.True(registry.ReleaseAniCurve(2));

        Assert.Equal(3, registry.CreateAniCurve((int)WrapMode.Clamp, (int)WrapMode.Clamp));
        Assert.Same(curve1, registry.GetCurveObj(3));
        Assert.Equal(0, curve1.Length);
        Assert.Equal(WrapMode.Clamp, curve1.PostWrapMode);
        Assert.Equal(4, registry.CreateAniCurve(0, 0));
        Assert.Same(curve2, registry.GetCurveObj(4));
        Assert.Null(registry.GetCurveObj(1));
    }

    [Fact]
    public void AddKeyFrame_BuildsAWeightedCurve()
    {
        var registry = new AnimationCurveManager();
        int id = registry.CreateAniCurve((int)WrapMode.Loop, (int)WrapMode.Clamp);
        Assert.True(registry.AddKeyFrame(id, 0, 0, 0, 0, 0, 0, (int)WeightedMode.Both));
        Assert.True(registry.AddKeyFrame(id, 1, 1, 0, 0, 0, 0, (int)WeightedMode.Both));
        Assert.True(registry.AddKeyFrame(id, 1, 5, 0, 0, 0, 0, 0));
        Assert.False(registry.AddKeyFrame(99, 0, 0, 0, 0, 0, 0, 0));
        Assert.Null(registry.GetCurveObj(99));

        Assert.Equal(2, registry.GetCurveObj(id)!.Length);
        registry.GetCurveValue(id, 0.25f, out float inside);
        registry.GetCurveValue(id, 1.25f, out float looped);
        registry.GetCurveValue(id, -3f, out float clamped);
        Assert.Equal(0.25f, inside, 4);
        Assert.Equal(0.25f, looped, 4);
        Assert.Equal(0f, clamped);
    }

    [Fact]
    public void GetCurveValue_SeveralIds_AllOrNothing()
    {
        var registry = new AnimationCurveManager();
        int a = registry.CreateAniCurve(0, 0);
        int b = registry.CreateAniCurve(0, 0);
        int c = registry.CreateAniCurve(0, 0);
        registry.AddKeyFrame(a, 0, 2, 0, 0, 0, 0, 0);
        registry.AddKeyFrame(b, 0, 3, 0, 0, 0, 0, 0);
        registry.AddKeyFrame(c, 0, 4, 0, 0, 0, 0, 0);

        registry.GetCurveValue(a, 99, 0f, out float v1, out float v2);
        Assert.Equal((0f, 0f), (v1, v2));
        registry.GetCurveValue(a, b, 0f, out v1, out v2);
        Assert.Equal((2f, 3f), (v1, v2));
        registry.GetCurveValue(a, b, 99, 0f, out v1, out v2, out float v3);
        Assert.Equal((0f, 0f, 0f), (v1, v2, v3));
        registry.GetCurveValue(a, b, c, 0f, out v1, out v2, out v3);
        Assert.Equal((2f, 3f, 4f), (v1, v2, v3));
        registry.GetCurveValue(99, 0f, out v1);
        Assert.Equal(0f, v1);
    }

    [Fact]
    public void GetInstance_IsOneRegistry()
    {
        Assert.Same(AnimationCurveManager.GetInstance(), AnimationCurveManager.GetInstance());
    }
}
