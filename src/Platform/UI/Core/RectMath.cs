using System.Numerics;

namespace Platform.UI.Core;

/// <summary>Rectangle helpers over <see cref="Platform.Core.RectF"/>.</summary>
public static class RectMath
{
    public static Platform.Core.RectF MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Platform.Core.RectF Intersect(Platform.Core.RectF a, Platform.Core.RectF b)
    {
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Platform.Core.RectF(x0, y0, 0, 0) : new Platform.Core.RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Lower edges inclusive, upper edges inclusive (the engine's rect contains for hit boxes).</summary>
    public static bool ContainsInclusive(Platform.Core.RectF r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
