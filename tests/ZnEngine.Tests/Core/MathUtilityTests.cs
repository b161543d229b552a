using System.Numerics;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class MathUtilityTests
{
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(90, 1f, 0f)]
    [InlineData(180, 0f, -1f)]
    [InlineData(270, -1f, 0f)]
    [InlineData(450, 1f, 0f)]
    [InlineData(-90, -1f, 0f)]
    [InlineData(-450, -1f, 0f)]
    [InlineData(-360, 0f, 1f)]
    public void FastSinCos_QuarterTurnsExactAndNegativeAnglesWrap(int angle, float sin, float cos)
    {
        Assert.Equal(sin, MathUtility.FastSin(angle));
        Assert.Equal(cos, MathUtility.FastCos(angle));
    }

    [Fact]
    public void Tables_AreWithinOneMillionthEverywhere()
    {
        for (int i = 0; i < 360; i++)
        {
            double r = i * Math.PI / 180;
            Assert.InRange(Math.Abs(MathUtility.k_SinQueryMap[i] - Math.Sin(r)), 0, 1e-6);
            Assert.InRange(Math.Abs(MathUtility.k_CosQueryMap[i] - Math.Cos(r)), 0, 1e-6);
        }
    }

    [Fact]
    public void IsPointInRect_EdgeIsOutside()
    {
        Vector2 a = new(0, 0), b = new(2, 0), c = new(2, 2), d = new(0, 2);
        Assert.True(MathUtility.IsPointInRect(new Vector2(1, 1), a, b, c, d));
        Assert.False(MathUtility.IsPointInRect(new Vector2(1, 0), a, b, c, d));
        Assert.False(MathUtility.IsPointInRect(new Vector2(3, 1), a, b, c, d));
    }

    [Theory]
    [InlineData(3f, 0f, 1f, true)]
    [InlineData(3.01f, 0f, 1f, false)]
    [InlineData(2.5f, 2.5f, 0.5f, true)]
    [InlineData(2.5f, 2.5f, 0.49f, false)]
    public void Is2DDiskAABBIntersect_TouchingCounts(float px, float py, float sqrRadius, bool expected)
    {
        Assert.Equal(expected, MathUtility.Is2DDiskAABBIntersect(Vector2.Zero, new Vector2(2, 2), new Vector2(px, py), sqrRadius));
    }

    [Fact]
    public void Is2DDiskOBBIntersect_UsesBoxAxis()
    {
        Vector2 axis = Vector2.Normalize(new Vector2(1, 1));
        // Along the diagonal the box reaches 2; across it only 0.5.
        Assert.True(MathUtility.Is2DDiskOBBIntersect(Vector2.Zero, axis, 2f, 0.5f, axis * 2.9f, 1f));
        Assert.False(MathUtility.Is2DDiskOBBIntersect(Vector2.Zero, axis, 2f, 0.5f, new Vector2(-axis.Y, axis.X) * 1.6f, 1f));
    }

    [Fact]
    public void Is2DDiskSectorIntersect_InsideReachAndSides()
    {
        // A 90-degree sector (half angle 45) of radius 5 looking along +x.
        float cos = MathUtility.FastCos(45);
        float sin = MathUtility.FastSin(45);
        bool Hit(float x, float y, float r) =>
            MathUtility.Is2DDiskSectorIntersect(Vector2.Zero, Vector2.UnitX, cos, sin, 5f, new Vector2(x, y), r, r * r);

        Assert.True(Hit(3, 0, 0.1f));
        Assert.False(Hit(6.2f, 0, 1f));
        Assert.True(Hit(5.9f, 0, 1f));
        Assert.True(Hit(0, 1, 0.8f));
        Assert.False(Hit(0, 3, 0.5f));
        Assert.False(Hit(-2, 0, 0.5f));
    }

    [Fact]
    public void SegmentPointSqrDistance_ClampsToEnds()
    {
        Assert.Equal(4f, MathUtility.SegmentPointSqrDistance(Vector2.Zero, new Vector2(2, 0), new Vector2(4, 0)));
        Assert.Equal(1f, MathUtility.SegmentPointSqrDistance(Vector2.Zero, new Vector2(2, 0), new Vector2(1, 1)));
        Assert.Equal(2f, MathUtility.SegmentPointSqrDistance(Vector2.Zero, Vector2.Zero, new Vector2(1, 1)));
    }

    [Fact]
    public void CalculateReflectionMatrix_MirrorsPointsThroughPlane()
    {
        Matrix4x4 m = default;
        MathUtility.CalculateReflectionMatrix(new Vector4(0, 1, 0, -1), ref m);
        Assert.Equal(new Vector3(2, -1, 5), Vector3.Transform(new Vector3(2, 3, 5), m));
        Assert.Equal(1f, m.M44);
        Assert.Equal(0f, m.M14);
    }

    [Fact]
    public void CalculateCubicBezierPoint_Midpoint()
    {
        Assert.Equal(new Vector3(1, 0.5f, 0), MathUtility.CalculateCubicBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 1, 0), new Vector3(2, 0, 0)));
    }

    [Fact]
    public void SignAndCross()
    {
        Assert.Equal(new[] { 1, -1, 0 }, new[] { MathUtility.Sign(0.1f), MathUtility.Sign(-3f), MathUtility.Sign(0f) });
        Assert.Equal(1f, MathUtility.Cross(Vector2.UnitX, Vector2.UnitY));
    }
}
