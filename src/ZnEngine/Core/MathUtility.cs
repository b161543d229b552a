using System.Numerics;

namespace ZnEngine.Core;

/// <summary>Table sine and cosine of whole degrees, 2D overlap tests on the ground plane, and a few constructions.</summary>
/// <remarks>Pure functions; any thread. The tables are filled once before first use and only read afterwards.</remarks>
public static class MathUtility
{
    public static readonly float[] k_SinQueryMap = BuildTable(sine: true);
    public static readonly float[] k_CosQueryMap = BuildTable(sine: false);

    private static float[] BuildTable(bool sine)
    {
        var table = new float[360];
        for (int i = 0; i < 360; i++)
        {
            double radians = i * Math.PI / 180.0;
            table[i] = (float)(sine ? Math.Sin(radians) : Math.Cos(radians));
        }

        // The quarter turns come out as 1e-16 and the like from the library functions; the callers compare against 0 and 1.
        if (sine)
        {
            table[0] = 0f;
            table[90] = 1f;
            table[180] = 0f;
            table[270] = -1f;
        }
        else
        {
            table[0] = 1f;
            table[90] = 0f;
            table[180] = -1f;
            table[270] = 0f;
        }

        return table;
    }

    /// <summary>The sine of a whole-degree angle by table; any angle, negative ones included, is wrapped into 0..359.</summary>
    public static float FastSin(int angle) => k_SinQueryMap[WrapDegrees(angle)];

    /// <summary>The cosine of a whole-degree angle by table; any angle, negative ones included, is wrapped into 0..359.</summary>
    public static float FastCos(int angle) => k_CosQueryMap[WrapDegrees(angle)];

    private static int WrapDegrees(int angle)
    {
        int r = angle % 360;
        return r < 0 ? r + 360 : r;
    }

    /// <summary>a.x·b.y − a.y·b.x.</summary>
    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>1 for positive, -1 for negative, 0 for zero (and for NaN).</summary>
    public static int Sign(float value) => value > 0f ? 1 : value < 0f ? -1 : 0;

    /// <summary>True when <paramref name="p"/> lies strictly inside the quadrilateral A, B, C, D (corners in order); an edge point is outside.</summary>
    public static bool IsPointInRect(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Cross(a - p, a - b) * Cross(c - p, c - d) > 0f && Cross(b - p, b - c) * Cross(d - p, d - a) > 0f;

    /// <summary>True when the disk (centre <paramref name="p"/>, squared radius) touches or overlaps the axis-aligned box.</summary>
    public static bool Is2DDiskAABBIntersect(Vector2 c, Vector2 h, Vector2 p, float sqrRadius)
    {
        float vx = MathF.Max(MathF.Abs(p.X - c.X) - h.X, 0f);
        float vy = MathF.Max(MathF.Abs(p.Y - c.Y) - h.Y, 0f);
        return sqrRadius >= (vx * vx) + (vy * vy);
    }

    /// <summary>True when the disk touches or overlaps the box with centre <paramref name="c"/> and unit axis <paramref name="u"/>.</summary>
    public static bool Is2DDiskOBBIntersect(Vector2 c, Vector2 u, float halfLength, float halfWidth, Vector2 p, float sqrRadius)
    {
        Vector2 d = p - c;
        float along = MathF.Max(MathF.Abs(Vector2.Dot(u, d)) - halfLength, 0f);
        float across = MathF.Max(MathF.Abs((u.X * d.Y) - (u.Y * d.X)) - halfWidth, 0f);
        return sqrRadius >= (along * along) + (across * across);
    }

    /// <summary>
    /// True when the disk (centre <paramref name="c"/>, radius <paramref name="r"/>) touches the sector with apex
    /// <paramref name="a"/>, unit axis <paramref name="u"/>, half angle given by its cosine and sine, and radius <paramref name="l"/>.
    /// </summary>
    public static bool Is2DDiskSectorIntersect(Vector2 a, Vector2 u, float cos, float sin, float l, Vector2 c, float r, float sqrR)
    {
        Vector2 d = c - a;
        float sqrLength = d.LengthSquared();
        float reach = l + r;
        if (sqrLength > reach * reach)
        {
            return false;
        }

        float along = Vector2.Dot(u, d);
        if (along > MathF.Sqrt(sqrLength) * cos)
        {
            return true;
        }

        var local = new Vector2(along, MathF.Abs((u.X * d.Y) - (u.Y * d.X)));
        return sqrR >= SegmentPointSqrDistance(Vector2.Zero, new Vector2(cos * l, sin * l), local);
    }

    /// <summary>The squared distance from <paramref name="x"/> to the segment from <paramref name="x0"/> along <paramref name="u"/>.</summary>
    /// <remarks>A segment of length 0 is its start point.</remarks>
    public static float SegmentPointSqrDistance(Vector2 x0, Vector2 u, Vector2 x)
    {
        float uu = Vector2.Dot(u, u);
        float t = uu > 0f ? Math.Clamp(Vector2.Dot(u, x - x0) / uu, 0f, 1f) : 0f;
        return (x - (x0 + (t * u))).LengthSquared();
    }

    /// <summary>Fills <paramref name="reflectionMat"/> with the mirror through the plane n·p + w = 0 (unit normal x, y, z; w).</summary>
    /// <remarks>
    /// In the platform's row-vector matrices: the upper 3×3 block is identity − 2·n·nᵀ, the translation −2·w·n sits
    /// in the fourth row, and the fourth column is (0, 0, 0, 1); <c>Vector3.Transform(p, m)</c> mirrors a point.
    /// </remarks>
    public static void CalculateReflectionMatrix(Vector4 plane, ref Matrix4x4 reflectionMat)
    {
        float x = plane.X;
        float y = plane.Y;
        float z = plane.Z;
        float w = plane.W;
        reflectionMat.M11 = 1f - (2f * x * x);
        reflectionMat.M12 = -2f * x * y;
        reflectionMat.M13 = -2f * x * z;
        reflectionMat.M14 = 0f;
        reflectionMat.M21 = -2f * y * x;
        reflectionMat.M22 = 1f - (2f * y * y);
        reflectionMat.M23 = -2f * y * z;
        reflectionMat.M24 = 0f;
        reflectionMat.M31 = -2f * z * x;
        reflectionMat.M32 = -2f * z * y;
        reflectionMat.M33 = 1f - (2f * z * z);
        reflectionMat.M34 = 0f;
        reflectionMat.M41 = -2f * w * x;
        reflectionMat.M42 = -2f * w * y;
        reflectionMat.M43 = -2f * w * z;
        reflectionMat.M44 = 1f;
    }

    /// <summary>The point at <paramref name="t"/> of the curve with one control point: (1−t)²·begin + 2(1−t)t·middle + t²·end.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 begin, Vector3 middle, Vector3 end)
    {
        float u = 1f - t;
        return (u * u * begin) + (2f * u * t * middle) + (t * t * end);
    }
}
