using System.Globalization;
using System.Numerics;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class Vector3ExtTests
{
    [Fact]
    public void HorizontalAngleTo_SignedAboutUp()
    {
        Assert.Equal(-90f, Vector3.UnitX.HorizontalAngleTo(Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(90f, Vector3.UnitZ.HorizontalAngleTo(Vector3.UnitX), 3);
        Assert.Equal(0f, new Vector3(1, 0, 1).HorizontalAngleTo(new Vector3(1, 0, 1)));
        Assert.Equal(90f, Vector3.UnitZ.HorizontalAngleFrom(Vector3.UnitX), 3);
    }

    [Fact]
    public void SignedAngle_SignFromAxis()
    {
        Assert.Equal(-90f, Vector3.UnitX.SignedAngle(Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(90f, Vector3.UnitX.SignedAngle(Vector3.UnitZ, -Vector3.UnitY), 3);
        Assert.Equal(-90f, Vector3.UnitX.AngleTo(Vector3.UnitZ), 3);
        Assert.Equal(0f, Vector3.UnitX.SignedAngle(Vector3.UnitX));
    }

    [Fact]
    public void Distances_AndDirections()
    {
        Assert.Equal(5f, new Vector3(0, 9, 0).DistanceXZ(new Vector3(3, 0, 4)));
        Assert.Equal(new Vector3(-3, 0, -4), new Vector3(0, 9, 0).SubtractXZ(new Vector3(3, 1, 4)));
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).IgnoreYAxis());
        Assert.Equal(5f, Vector3.Zero.DistanceTo(new Vector3(3, 1, 4), 2f));
        Assert.Equal(5f, Vector3.Zero.DistanceTo(new Vector3(0, 7, 0), 2f));
        Assert.Equal(Vector3.Zero, Vector3.One.DirectionTo(Vector3.One));
        Assert.Equal(Vector3.UnitY, Vector3.Zero.DirectionTo(new Vector3(0, 4, 0)));
        Assert.Equal(Vector3.UnitY, Vector3.Zero.PlaneNormal(Vector3.UnitZ, Vector3.UnitX));
        Assert.Equal(Vector3.Zero, Vector3.Zero.PlaneNormal(Vector3.UnitX, Vector3.UnitX * 2));
    }

    [Theory]
    [InlineData(10f, 0f, 1f, 9f)]
    [InlineData(0f, 10f, 1f, 1f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(10f, 0f, 20f, 0f)]
    public void MoveTo_StepsTowardTargetWithoutPassingIt(float from, float to, float step, float expected)
    {
        Vector3 result = new Vector3(from, 0, 0).MoveTo(new Vector3(to, 0, 0), step, 1f);
        Assert.Equal(expected, result.X, 4);
    }

    [Fact]
    public void SmoothStep_ClampsAndEases()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.SmoothStep(Vector3.One, -1f));
        Assert.Equal(new Vector3(0.5f), Vector3.Zero.SmoothStep(Vector3.One, 0.5f));
        Assert.Equal(Vector3.One, Vector3.Zero.SmoothStep(Vector3.One, 3f));
    }

    [Fact]
    public void FromString_ParsesInvariantAndRefusesMalformed()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new Vector3(1.5f, -2, 3), default(Vector3).FromString("(1.5, -2, 3)"));
            Assert.Equal(new Vector2(1, 2), default(Vector2).FromString("(1,2)"));
            Assert.Equal(new Vector4(1, 2, 3, 4), default(Vector4).FromString("(1,2,3,4)"));
            Assert.Equal("1.5,-0.25,3", new Vector3(1.5f, -0.25f, 3).ToDetailString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }

        Assert.Throws<FormatException>(() => default(Vector3).FromString("(1,2)"));
        Assert.Throws<FormatException>(() => default(Vector3).FromString("1,2,3"));
        Assert.Throws<FormatException>(() => default(Vector2).FromString("(1,x)"));
    }

    [Fact]
    public void Constructions()
    {
        Assert.True(Vector3Ext.ClosestPointsOnTwoLines(out Vector3 p1, out Vector3 p2, Vector3.Zero, Vector3.UnitX, new Vector3(2, 1, -3), Vector3.UnitZ));
        Assert.Equal(new Vector3(2, 0, 0), p1);
        Assert.Equal(new Vector3(2, 1, 0), p2);
        Assert.False(Vector3Ext.ClosestPointsOnTwoLines(out _, out _, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX * 2));

        new Vector3(0, 0, 2).FindOrthogonals(out Vector3 up, out Vector3 right);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.UnitZ), 5);
        Assert.Equal(0f, Vector3.Dot(right, up), 5);
        Assert.Equal(1f, up.Length(), 5);
        Assert.Equal(float.MinValue, Vector3Ext.Null.X);
    }

    [Fact]
    public void Matrix4x4Ext_ReadsTranslationRotationScale()
    {
        Quaternion rotation = Platform.Core.MathQ.Euler(0, 90, 0);
        Matrix4x4 m = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(5, 6, 7);
        Assert.Equal(new Vector3(5, 6, 7), m.Position());
        Vector3 scale = m.Scale();
        Assert.Equal(2f, scale.X, 4);
        Assert.Equal(3f, scale.Y, 4);
        Assert.Equal(4f, scale.Z, 4);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, m.Rotation())) > 0.9999f);
    }
}
