using System.Numerics;
using Platform.Core;
using Platform.Scene;

namespace Platform.UI.Core;

internal static class VectorIndexExtensions
{
    public static float Index(this Vector2 v, int i) => i == 0 ? v.X : v.Y;

    public static Vector2 With(this Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    public static Vector2 Size(this RectF r) => new(r.Width, r.Height);

    public static Vector2 Min(this RectF r) => new(r.X, r.Y);

    public static Vector2 Max(this RectF r) => new(r.XMax, r.YMax);
}
