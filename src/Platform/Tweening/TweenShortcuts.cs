using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.Tweening;

/// <summary>Whether a path tween moves the world or the local position.</summary>
public enum PathMode
{
    World,
    Local,
}

/// <summary>Tweens of transforms and UI rectangles; each tween's <see cref="Tween.Target"/> is the transform.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the world position; with <paramref name="snapping"/> every step lands on whole units.</summary>
    public static Tweener<Vector3> DOMove(this Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.Position, v => transform.Position = Snap(v, snapping), end, duration), transform);
    }

    public static Tweener<Vector3> DOLocalMove(this Transform transform, Vector3 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = Snap(v, snapping), end, duration), transform);
    }

    public static Tweener<Vector3> DOScale(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Target(Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);
    }

    public static Tweener<Vector2> DOAnchorPos(this RectTransform rect, Vector2 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Target(Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v, end, duration), rect);
    }

    public static Tweener<float> DOAnchorPosX(this RectTransform rect, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Target(Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration), rect);
    }

    public static Tweener<float> DOAnchorPosY(this RectTransform rect, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Target(Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, end, duration), rect);
    }

    /// <summary>Along straight segments through <paramref name="points"/> (world or local positions) at constant speed.</summary>
    public static PathTweener DOPath(this Transform transform, Vector3[] points, float duration, PathMode mode = PathMode.World)
    {
        ArgumentNullException.ThrowIfNull(transform);
        PathTweener t = mode == PathMode.World
            ? Tweens.Path(() => transform.Position, v => transform.Position = v, points, duration)
            : Tweens.Path(() => transform.LocalPosition, v => transform.LocalPosition = v, points, duration);
        t.Target = transform;
        return t;
    }

    public static PathTweener DOLocalPath(this Transform transform, Vector3[] points, float duration) => DOPath(transform, points, duration, PathMode.Local);

    private static T Target<T>(T tween, object target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    private static Vector3 Snap(Vector3 v, bool snapping) => snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
