using System.Globalization;
using System.Numerics;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>
/// The smoothed progress bar both boot views show: a title "{desc}, {percent}%", a filled image and a figure that
/// walks along the bar. The bar only moves forwards by smoothing; a restart puts it back to 0.
/// </summary>
internal sealed class BootProgressBar
{
    /// <summary>Length of the bar in UI units; the figure's x position is the fraction times this.</summary>
    public const float k_BarLength = 580.0f;

    public string LoadDesc = string.Empty;
    public float CurrentPercent;
    public float TargetPercent;
    public float SmoothTime = 1.0f;
    public Action? FinishCallback;

    /// <summary>
    /// Set when a smooth move with a callback is asked for while the bar already stands at or past its target:
    /// the per-frame step would never see the bar arrive, so it calls the callback once on the next frame.
    /// </summary>
    public bool CallbackDue;

    /// <summary>"{0}, {1}%" with the description and the fraction × 100 truncated (0.999 shows 99).</summary>
    public static string Title(string desc, float fraction) =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}%", desc, (int)(fraction * 100f));

    /// <summary>Sets a new target; <paramref name="arriveLate"/> turns on the next-frame call for a bar already there.</summary>
    /// <returns>True when the bar was set at once (not smoothed), so the caller may refresh the display.</returns>
    public bool Set(float target, bool restart, bool smooth, float smoothTime, Action? callback, bool arriveLate)
    {
        if (restart)
        {
            CurrentPercent = 0f;
        }

        if (smooth)
        {
            SmoothTime = smoothTime;
        }
        else
        {
            CurrentPercent = target;
        }

        FinishCallback = callback;
        TargetPercent = target;
        CallbackDue = arriveLate && smooth && callback is not null && CurrentPercent >= TargetPercent;
        return !smooth;
    }

    /// <summary>The per-frame step; true when the display must be refreshed.</summary>
    public bool Step(float deltaTime)
    {
        if (CurrentPercent >= TargetPercent)
        {
            if (!CallbackDue)
            {
                return false;
            }

            // The bar keeps its place: a target below it never moves it back.
            CallbackDue = false;
            FinishCallback?.Invoke();
            return true;
        }

        CallbackDue = false;
        CurrentPercent += SmoothTime * deltaTime;
        if (CurrentPercent >= TargetPercent)
        {
            // The callback may set a new target or restart the bar: the target is read again after it.
            FinishCallback?.Invoke();
            CurrentPercent = TargetPercent;
        }

        return true;
    }

    public void Refresh(Text? title, Image? fill, RectTransform? figure)
    {
        if (title is not null)
        {
            title.TextValue = Title(LoadDesc, CurrentPercent);
        }

        if (fill is not null)
        {
            fill.FillAmount = CurrentPercent;
        }

        if (figure is not null)
        {
            figure.AnchoredPosition = new Vector2(CurrentPercent * k_BarLength, 0f);
        }
    }
}
