using System.Numerics;
using Platform.BehaviourTree;
using Platform.Scene;
using Platform.Tweening;

namespace ZnEngine.Core;

/// <summary>Helpers for the client's own code: a collection test, Bézier path moves and typed assignment of shared variables.</summary>
public static class Extension
{
    public static bool IsNullOrEmpty<T>(this IList<T>? list) => list is null || list.Count == 0;

    /// <summary>
    /// Moves the world position along the curve from <paramref name="start"/> to <paramref name="end"/> bent towards
    /// <paramref name="control"/>, as <paramref name="pointCount"/> straight segments at linear ease.
    /// </summary>
    public static Tween DoBezierMove(this Transform transform, Vector3 start, Vector3 end, Vector3 control, Action? callback, float duration, int pointCount) =>
        Bezier(transform, start, end, control, callback, duration, pointCount, PathMode.World);

    public static Tween DoBezierLocalMove(this Transform transform, Vector3 start, Vector3 end, Vector3 control, Action? callback, float duration, int pointCount) =>
        Bezier(transform, start, end, control, callback, duration, pointCount, PathMode.Local);

    private static Tween Bezier(Transform transform, Vector3 start, Vector3 end, Vector3 control, Action? callback, float duration, int pointCount, PathMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The start is where the object is, not a point; the last point is the end. Fewer than one point is one.
        int n = Math.Max(1, pointCount);
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            points[i] = ForLuaUtility.BezierVector3(start, control, end, (i + 1) / (float)n);
        }

        Tween t = transform.DOPath(points, duration, mode).SetEase(Ease.Linear);
        if (callback is not null)
        {
            t.OnComplete(callback);
        }

        return t;
    }

    /// <summary>
    /// Gives the variable the value when the types agree; a double is converted for an int, float or unsigned
    /// variable; any other mismatch is logged and changes nothing.
    /// </summary>
    public static void SetValueMatchType(this SharedVariable variable, object? value, Type? valueType)
    {
        ArgumentNullException.ThrowIfNull(variable);
        if (value is null)
        {
            return;
        }

        Type varType = variable.ValueType;
        valueType ??= value.GetType();
        if (varType == valueType)
        {
            variable.SetValue(value);
            return;
        }

        if (valueType != typeof(double) || value is not double d)
        {
            Logger.LogError(StringUtility.Format("SetVariable set value error. type match failed. {0} -> {1}", valueType, varType));
            return;
        }

        if (varType == typeof(int))
        {
            variable.SetValue((int)Math.Round(d));
        }
        else if (varType == typeof(float))
        {
            variable.SetValue((float)d);
        }
        else if (varType == typeof(uint))
        {
            variable.SetValue((uint)Math.Round(d));
        }
    }
}
