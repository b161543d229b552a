using System.Globalization;
using System.Numerics;

namespace ZnEngine.Core;

/// <summary>Ground-plane projections of 3D vectors; the measures themselves are <see cref="Vector3Ext"/>'s.</summary>
public static class Vector3Extension
{
    /// <summary>(x, z).</summary>
    public static Vector2 IgnoreYAxis(this Vector3 v) => new(v.X, v.Z);

    /// <summary>(y, z).</summary>
    public static Vector2 IgnoreXAxis(this Vector3 v) => new(v.Y, v.Z);

    /// <summary>(x, y).</summary>
    public static Vector2 IgnoreZAxis(this Vector3 v) => new(v.X, v.Y);

    /// <summary>(a.x − b.x, 0, a.z − b.z).</summary>
    public static Vector3 SubtractXZ(this Vector3 a, Vector3 b) => new(a.X - b.X, 0f, a.Z - b.Z);

    /// <summary>The distance on the ground plane.</summary>
    public static float DistanceXZ(this Vector3 a, Vector3 b) => (a - b).HorizontalMagnitude();

    /// <summary>"x,y,z" with each component in its shortest exact form, culture-invariant.</summary>
    public static string ToDetailString(this Vector3 v) =>
        StringUtility.Format("{0},{1},{2}", v.X.ToString("R", CultureInfo.InvariantCulture), v.Y.ToString("R", CultureInfo.InvariantCulture), v.Z.ToString("R", CultureInfo.InvariantCulture));
}
