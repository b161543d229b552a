using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;

namespace ZnEngine.Core;

/// <summary>
/// Tweens for the scripts: values handed to a callback each step, single-axis rotations, UI sizes, moves, anchor
/// moves, a scale pulse and a plain delay. Each answers the tween handle (ease, loops and callbacks go on it).
/// </summary>
/// <remarks>Main thread only; times in seconds. Each tween plays at once with the default ease.</remarks>
public static class TweenEx
{
    public static Tween ToValueInt(int from, int to, float time, Action<int> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValueUInt(uint from, uint to, float time, Action<uint> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValueDouble(double from, double to, float time, Action<double> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValueFloat(float from, float to, float time, Action<float> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValueLong(long from, long to, float time, Action<long> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValueULong(ulong from, ulong to, float time, Action<ulong> cb) => Tweens.To(() => from, cb, to, time);

    /// <summary>A rotation to the rotation of the Euler angles <paramref name="to"/> (degrees).</summary>
    public static Tween ToValue(Quaternion from, Vector3 to, float time, Action<Quaternion> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(string from, string to, float time, Action<string> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(Vector2 from, Vector2 to, float time, Action<Vector2> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(Vector3 from, Vector3 to, float time, Action<Vector3> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(Vector4 from, Vector4 to, float time, Action<Vector4> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(Color from, Color to, float time, Action<Color> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(RectF from, RectF to, float time, Action<RectF> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToValue(RectOffset from, RectOffset to, float time, Action<RectOffset> cb) => Tweens.To(() => from, cb, to, time);

    public static Tween ToAlpha(Color from, float to, float time, Action<Color> cb) => Tweens.ToAlpha(() => from, cb, to, time);

    /// <summary>Through the waypoints, waypoint i reached after the first i + 1 durations.</summary>
    public static Tween ToArray(Vector3 from, Vector3[] to, float[] time, Action<Vector3> cb) => Tweens.ToArray(() => from, cb, to, time);

    public static Tween ToAxis(Vector3 from, float to, float time, Action<Vector3> cb, AxisConstraint axis) => Tweens.ToAxis(() => from, cb, to, time, axis);

    /// <summary>A timer of <paramref name="time"/> seconds that changes nothing.</summary>
    public static Tween Delay(float time) => Tweens.Delay(time);

    // The single-axis rotations interpolate the number from the reported angle (0..360), not along the shorter turn.
    public static Tween DOLocalRotateX(Transform transform, float angle, float time) => LocalAxis(transform, 0, angle, time);

    public static Tween DOLocalRotateY(Transform transform, float angle, float time) => LocalAxis(transform, 1, angle, time);

    public static Tween DOLocalRotateZ(Transform transform, float angle, float time) => LocalAxis(transform, 2, angle, time);

    public static Tween DORotateX(Transform transform, float angle, float time) => WorldAxis(transform, 0, angle, time);

    public static Tween DORotateY(Transform transform, float angle, float time) => WorldAxis(transform, 1, angle, time);

    public static Tween DORotateZ(Transform transform, float angle, float time) => WorldAxis(transform, 2, angle, time);

    public static Tween TransformDoMove(Transform transform, float x, float y, float z, float time) => transform.DOMove(new Vector3(x, y, z), time);

    public static Tween TransformDoLocalMove(Transform transform, float x, float y, float z, float time) => transform.DOLocalMove(new Vector3(x, y, z), time);

    public static Tween DoSizeDeltaY(RectTransform rect, float height, float time)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Targeted(Tweens.To(() => rect.SizeDelta.Y, y => rect.SizeDelta = rect.SizeDelta with { Y = y }, height, time), rect);
    }

    public static Tween DoSizeDeltaX(RectTransform rect, float width, float time)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Targeted(Tweens.To(() => rect.SizeDelta.X, x => rect.SizeDelta = rect.SizeDelta with { X = x }, width, time), rect);
    }

    /// <summary>Grows the transform to its scale times <paramref name="factor"/>, then (without a handle) back, each over <paramref name="time"/>.</summary>
    public static Tween DoSizeScaleAnimation(Transform transform, float factor, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 s = transform.LocalScale;
        Tween grow = transform.DOScale(s * factor, time);
        grow.OnComplete(() => transform.DOScale(s, time));
        return grow;
    }

    /// <summary>Moves the anchored position to (x, y); z is not used.</summary>
    public static Tween RectTransformDoAnchorMove(RectTransform rect, float x, float y, float z, float time)
    {
        _ = z;
        return rect.DOAnchorPos(new Vector2(x, y), time);
    }

    public static Tween RectTransformDoAnchorMoveY(RectTransform rect, float y, float time) => rect.DOAnchorPosY(y, time);

    public static Tween RectTransformDoAnchorMoveX(RectTransform rect, float x, float time) => rect.DOAnchorPosX(x, time);

    private static Tween LocalAxis(Transform transform, int axis, float angle, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Targeted(Tweens.To(() => Component(transform.LocalEulerAngles, axis),
            a => transform.LocalEulerAngles = With(transform.LocalEulerAngles, axis, a), angle, time), transform);
    }

    private static Tween WorldAxis(Transform transform, int axis, float angle, float time)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Targeted(Tweens.To(() => Component(transform.EulerAngles, axis),
            a => transform.EulerAngles = With(transform.EulerAngles, axis, a), angle, time), transform);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, int axis, float a) => axis switch
    {
        0 => v with { X = a },
        1 => v with { Y = a },
        _ => v with { Z = a },
    };

    private static Tween Targeted(Tween t, object target)
    {
        t.Target = target;
        return t;
    }
}
