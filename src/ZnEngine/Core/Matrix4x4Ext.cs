using System.Numerics;
using Platform.Core;

namespace ZnEngine.Core;

/// <summary>Position, rotation and scale of a transform matrix.</summary>
/// <remarks>
/// The platform's matrices are row-vector (System.Numerics): the first three rows are the scaled right, up and
/// forward axes and the fourth row is the translation.
/// </remarks>
public static class Matrix4x4Ext
{
    public static Vector3 Position(this Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    /// <summary>The rotation that looks along the matrix's forward axis with its up axis as up.</summary>
    public static Quaternion Rotation(this Matrix4x4 m) =>
        MathQ.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));

    /// <summary>The lengths of the three axes.</summary>
    public static Vector3 Scale(this Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
}
