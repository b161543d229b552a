using System.Numerics;

namespace ZnEngine.Core;

// Conversions between directions and headings: yaws in degrees about the up axis, from +z towards +x.
public static partial class Utility
{
    private const float k_RadToDeg = 180f / MathF.PI;

    /// <summary>The heading of <paramref name="input"/> in [0, 360), lowered to a multiple of <paramref name="precision"/> when it is above 0.</summary>
    public static float Input2Angle(Vector3 input, float precision)
    {
        float angle = MathF.Atan2(input.X, input.Z) * k_RadToDeg;
        if (angle < 0)
        {
            angle += 360f;
        }

        if (precision > 0)
        {
            angle -= angle % precision;
        }

        return angle;
    }

    /// <summary>The unit direction of a heading (the zero vector when it would be shorter than 1e-5).</summary>
    public static Vector3 Angle2Dir(float angleY)
    {
        float rad = angleY / k_RadToDeg;
        var v = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>The heading of a direction as −atan2(z, x) + 90 degrees: from −90 up to 270, not folded into [0, 360).</summary>
    public static float Dir2Angle(Vector3 direction) => (-MathF.Atan2(direction.Z, direction.X) * k_RadToDeg) + 90f;
}
