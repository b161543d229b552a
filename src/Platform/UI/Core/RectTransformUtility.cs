using System.Numerics;
using Platform.Rendering;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;
using Ray = Platform.Rendering.Ray;

namespace Platform.UI.Core;

/// <summary>Screen-to-rectangle conversions.</summary>
public static class RectTransformUtility
{
    /// <summary>Maps a screen point (pixels, bottom-left origin) onto the rectangle's plane; false when the ray misses it.</summary>
    /// <param name="camera">The canvas camera, or null for a canvas in screen pixels.</param>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            return false;
        }

        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        Ray ray = camera is null ? new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ) : camera.ScreenPointToRay(new Vector3(screenPoint, 0));
        Vector3 normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        Vector3 origin = rect.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            return false;
        }

        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0 && camera is not null)
        {
            return false;
        }

        worldPoint = ray.Origin + (ray.Direction * t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local))
        {
            return false;
        }

        return RectMath.ContainsInclusive(rect.Rect, local);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
