using System.Numerics;
using ZnEngine.Core;

namespace ZnEngine.Tests.Entities;

public sealed class HeadingTests
{
    [Theory]
    [InlineData(-1f, 1f, -45f, 315f)]
    [InlineData(0f, -1f, 180f, 180f)]
    [InlineData(-1f, -0.0001f, 269.994f, 269.994f)]
    [InlineData(1f, 0f, 90f, 90f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void Dir2Angle_RunsFromMinus90To270_Input2Angle_From0To360(float x, float z, float dir2, float input2)
    {
        var d = new Vector3(x, 0, z);
        Assert.Equal(dir2, Utility.Dir2Angle(d), 2);
        Assert.Equal(input2, Utility.Input2Angle(d, 0), 2);
        Assert.Equal(MathF.Floor(input2), Utility.Input2Angle(d, 1), 3);
        Assert.Equal(MathF.Floor(input2 / 15) * 15, Utility.Input2Angle(d, 15), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(d), Utility.Angle2Dir(input2)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.Normalize(d), Utility.Angle2Dir(dir2)) < 1e-3f);
    }
}
