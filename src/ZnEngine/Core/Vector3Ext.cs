using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Angle, distance and direction operations on 3D vectors; angles in degrees.</summary>
/// <remarks>Pure functions; any thread.</remarks>
public static class Vector3Ext
{
    /// <summary>Marks the absence of a vector: every component is the lowest finite float.</summary>
    public static readonly Vector3 Null = new(float.MinValue, float.MinValue, float.MinValue);

    private const float k_Rad2Deg = 57.29578f;

    /// <summary>The signed angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="up"/>; below 0.0001 in magnitude it is 0.</summary>
    public static float HorizontalAngleTo(this Vector3 from, Vector3 to, Vector3 up)
    {
        float angle = MathF.Atan2(Vector3.Dot(up, Vector3.Cross(from, to)), Vector3.Dot(from, to)) * k_Rad2Deg;
        return MathF.Abs(angle) < 0.0001f ? 0f : angle;
    }

    /// <summary>The signed angle about the world up axis.</summary>
    public static float HorizontalAngleTo(this Vector3 from, Vector3 to) => HorizontalAngleTo(from, to, Vector3.UnitY);

    /// <summary>The signed angle about the world up axis measured from <paramref name="to"/> back to <paramref name="from"/>.</summary>
    public static float HorizontalAngleFrom(this Vector3 to, Vector3 from) => HorizontalAngleTo(to, from, Vector3.UnitY);

    /// <summary>The unsigned angle between the vectors, negative when <paramref name="axis"/>·(from×to) is negative; 0 for (nearly) equal vectors.</summary>
    public static float SignedAngle(this Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = UnsignedAngle(from, to, out Vector3 cross);
        return Vector3.Dot(axis, cross) < 0f ? -angle : angle;
    }

    /// <summary>The unsigned angle, negative when the y component of from×to is below -0.0001.</summary>
    public static float SignedAngle(this Vector3 from, Vector3 to)
    {
        float angle = UnsignedAngle(from, to, out Vector3 cross);
        return cross.Y < -0.0001f ? -angle : angle;
    }

    /// <summary>The angle between the vectors in degrees (0 with a zero cross product for (nearly) equal ones).</summary>
    private static float UnsignedAngle(Vector3 from, Vector3 to, out Vector3 cross)
    {
        if ((to - from).LengthSquared() < 1e-10f)
        {
            cross = Vector3.Zero;
            return 0f;
        }

        cross = Vector3.Cross(from, to);
        return MathF.Atan2(cross.Length(), Vector3.Dot(from, to)) * k_Rad2Deg;
    }

    public static float AngleTo(this Vector3 from, Vector3 to) => SignedAngle(from, to);

    /// <summary>√(x² + z²).</summary>
    public static float HorizontalMagnitude(this Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    /// <summary>x² + z².</summary>
    public static float HorizontalSqrMagnitude(this Vector3 v) => (v.X * v.X) + (v.Z * v.Z);

    public static float Dot(this Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>The distance after the vertical difference is shrunk toward 0 by <paramref name="verticalTolerance"/>.</summary>
    public static float DistanceTo(this Vector3 from, Vector3 to, float verticalTolerance)
    {
        Vector3 d = to - from;
        float dy = MathF.Abs(d.Y) <= verticalTolerance ? 0f : d.Y - (MathF.Sign(d.Y) * verticalTolerance);
        return MathF.Sqrt((d.X * d.X) + (dy * dy) + (d.Z * d.Z));
    }

    /// <summary>The unit vector from → to, or zero when they are at most 1e-5 apart.</summary>
    public static Vector3 DirectionTo(this Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float length = d.Length();
        return length <= 1e-5f ? Vector3.Zero : d / length;
    }

    /// <summary>The unit normal of (B−A)×(C−A), or zero for a degenerate triangle.</summary>
    public static Vector3 PlaneNormal(this Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        return length <= 1e-5f ? Vector3.Zero : n / length;
    }

    /// <summary>One step of <paramref name="speed"/>·<paramref name="deltaTime"/> toward <paramref name="target"/>, landing on it instead of passing it.</summary>
    public static Vector3 MoveTo(this Vector3 value, Vector3 target, float speed, float deltaTime)
    {
        Vector3 remaining = target - value;
        float sqrRemaining = remaining.LengthSquared();
        if (sqrRemaining < 1e-10f)
        {
            return target;
        }

        Vector3 step = remaining / MathF.Sqrt(sqrRemaining) * (speed * deltaTime);
        return step.LengthSquared() >= sqrRemaining ? target : value + step;
    }

    /// <summary>The point at the fraction t³(t(6t − 15) + 10) between start and end, t limited to 0..1.</summary>
    public static Vector3 SmoothStep(this Vector3 start, Vector3 end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float f = t * t * t * ((t * ((6f * t) - 15f)) + 10f);
        return start + ((end - start) * f);
    }

    /// <summary>Yaw and pitch in degrees that turn <paramref name="owner"/> from its current rotation toward the line from → to.</summary>
    public static void DecomposeYawPitch(this Transform owner, Vector3 from, Vector3 to, out float yaw, out float pitch)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Vector3 d = to - from;
        Vector3 euler = owner.EulerAngles;
        pitch = euler.X - (MathF.Atan2(d.Y, d.HorizontalMagnitude()) * k_Rad2Deg);
        yaw = 90f - (MathF.Atan2(d.Z, d.X) * k_Rad2Deg) - euler.Y;
    }

    public static Vector3 AddRotation(this Vector3 v, Vector3 other) => v + other;

    public static Vector3 AddRotation(this Vector3 v, float x, float y, float z) => new(v.X + x, v.Y + y, v.Z + z);

    public static Vector3 NormalizeRotations(this Vector3 v) => v;

    public static Vector3 Reset(this Vector3 v) => Vector3.Zero;

    public static Vector3 Set(this Vector3 v, float x, float y, float z) => new(x, y, z);

    /// <summary>Reads "(x, y)".</summary>
    /// <exception cref="FormatException">The text is not two bracketed floats.</exception>
    public static Vector2 FromString(this Vector2 v, string text)
    {
        float[] c = ParseBracketed(text, 2);
        return new Vector2(c[0], c[1]);
    }

    /// <summary>Reads "(x, y, z)".</summary>
    /// <exception cref="FormatException">The text is not three bracketed floats.</exception>
    public static Vector3 FromString(this Vector3 v, string text)
    {
        float[] c = ParseBracketed(text, 3);
        return new Vector3(c[0], c[1], c[2]);
    }

    /// <summary>Reads "(x, y, z, w)".</summary>
    /// <exception cref="FormatException">The text is not four bracketed floats.</exception>
    public static Vector4 FromString(this Vector4 v, string text)
    {
        float[] c = ParseBracketed(text, 4);
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    private static float[] ParseBracketed(string text, int count)
    {
        ArgumentNullException.ThrowIfNull(text);
        int open = text.IndexOf('(', StringComparison.Ordinal);
        int close = text.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            throw new FormatException(StringUtility.Format("[Vector3Ext](FromString)invalid vector text:[{0}]", text));
        }

        string[] parts = text.Substring(open + 1, close - open - 1).Split(',');
        if (parts.Length != count)
        {
            throw new FormatException(StringUtility.Format("[Vector3Ext](FromString)expected {0} components:[{1}]", count, text));
        }

        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new FormatException(StringUtility.Format("[Vector3Ext](FromString)invalid component [{0}]:[{1}]", parts[i], text));
            }
        }

        return values;
    }

    /// <summary>A unit up and right vector orthogonal to <paramref name="normal"/> and to each other.</summary>
    public static void FindOrthogonals(this Vector3 normal, out Vector3 up, out Vector3 right)
    {
        Vector3 n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        Vector3 seed = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        right = Vector3.Normalize(Vector3.Cross(seed, n));
        up = Vector3.Cross(n, right);
    }

    /// <summary>The unit normal of the plane through three points and a point on it (their centroid).</summary>
    public static void PlaneFrom3Points(out Vector3 planeNormal, out Vector3 planePoint, Vector3 a, Vector3 b, Vector3 c)
    {
        planeNormal = PlaneNormal(a, b, c);
        planePoint = (a + b + c) / 3f;
    }

    /// <summary>The closest points of two lines given by point and direction; false (and the given points) for parallel lines.</summary>
    public static bool ClosestPointsOnTwoLines(out Vector3 closestPointLine1, out Vector3 closestPointLine2, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        float a = Vector3.Dot(lineVec1, lineVec1);
        float b = Vector3.Dot(lineVec1, lineVec2);
        float e = Vector3.Dot(lineVec2, lineVec2);
        float d = (a * e) - (b * b);
        if (MathF.Abs(d) <= 1e-8f)
        {
            closestPointLine1 = linePoint1;
            closestPointLine2 = linePoint2;
            return false;
        }

        Vector3 r = linePoint1 - linePoint2;
        float c = Vector3.Dot(lineVec1, r);
        float f = Vector3.Dot(lineVec2, r);
        float s = ((b * f) - (c * e)) / d;
        float t = ((a * f) - (c * b)) / d;
        closestPointLine1 = linePoint1 + (lineVec1 * s);
        closestPointLine2 = linePoint2 + (lineVec2 * t);
        return true;
    }
}
