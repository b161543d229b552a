using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;

namespace Platform.Tweening;

/// <summary>Makes tweens of the engine's value types from a getter, a setter, an end value and a duration.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Whole steps: each value is the interpolation rounded to the nearest integer.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero));

    public static Tweener<uint> To(Func<uint> getter, Action<uint> setter, uint end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => (uint)Math.Max(0, Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero)));

    public static Tweener<long> To(Func<long> getter, Action<long> setter, long end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => t == 1f ? b : (long)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero));

    public static Tweener<ulong> To(Func<ulong> getter, Action<ulong> setter, ulong end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => t == 1f ? b : (ulong)Math.Max(0, Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero)));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>A rotation to the one of the Euler angles <paramref name="endEuler"/> (degrees), along the shorter turn.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration) =>
        new(getter, setter, MathQ.Euler(endEuler), duration, static (a, b, t) => Quaternion.Slerp(a, b, t));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t));

    public static Tweener<RectF> To(Func<RectF> getter, Action<RectF> setter, RectF end, float duration) =>
        new(getter, setter, end, duration, static (a, b, t) =>
            new RectF(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t));

    /// <summary>Each side steps in whole units; the setter gets a fresh offset every step.</summary>
    public static Tweener<RectOffset> To(Func<RectOffset> getter, Action<RectOffset> setter, RectOffset end, float duration)
    {
        ArgumentNullException.ThrowIfNull(end);
        return new Tweener<RectOffset>(() => (RectOffset)(getter() ?? new RectOffset()).Clone(), setter, end, duration, static (a, b, t) =>
            new RectOffset(Step(a.Left, b.Left, t), Step(a.Right, b.Right, t), Step(a.Top, b.Top, t), Step(a.Bottom, b.Bottom, t)));
    }

    /// <summary>Text: the end text's characters replace the start text's from the left as the tween runs.</summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string end, float duration) =>
        new(() => getter() ?? string.Empty, setter, end ?? string.Empty, duration, static (a, b, t) => RevealText(a, b, t));

    /// <summary>Only the alpha of the colour changes.</summary>
    public static Tweener<Color> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        return new Tweener<Color>(getter, setter, default, duration, (a, _, t) => a with { A = a.A + (endAlpha - a.A) * t });
    }

    /// <summary>Only the component named by <paramref name="axis"/> moves to <paramref name="end"/>; the others keep their start.</summary>
    public static Tweener<Vector3> ToAxis(Func<Vector3> getter, Action<Vector3> setter, float end, float duration, AxisConstraint axis) =>
        new(getter, setter, new Vector3(end), duration, (a, b, t) => axis switch
        {
            AxisConstraint.X => a with { X = a.X + (b.X - a.X) * t },
            AxisConstraint.Y => a with { Y = a.Y + (b.Y - a.Y) * t },
            AxisConstraint.Z => a with { Z = a.Z + (b.Z - a.Z) * t },
            _ => a,
        });

    /// <summary>Through the waypoints in order, straight between them; waypoint i is reached after the sum of the first i + 1 durations.</summary>
    public static PathTweener ToArray(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float[] durations)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        ArgumentNullException.ThrowIfNull(durations);
        if (durations.Length != waypoints.Length)
        {
            throw new ArgumentException("One duration per waypoint is needed.", nameof(durations));
        }

        return new PathTweener(getter, setter, waypoints, durations);
    }

    /// <summary>Along the straight segments from the start through the points, at constant speed over the duration.</summary>
    public static PathTweener Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        return new PathTweener(getter, setter, points, duration);
    }

    /// <summary>A timer: runs for <paramref name="duration"/> and changes nothing; hang callbacks on it.</summary>
    public static Tweener<int> Delay(float duration) => new(static () => 0, static _ => { }, 1, duration, static (a, b, t) => t >= 1 ? b : a);

    private static int Step(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);

    private static string RevealText(string from, string to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        int n = (int)Math.Round(to.Length * (double)t, MidpointRounding.AwayFromZero);
        if (n >= to.Length)
        {
            return to;
        }

        string head = to[..n];
        return from.Length > n ? head + from[n..] : head;
    }
}
