using Xunit;

namespace TestSupport;

/// <summary>A fact that needs a display; skipped when no X server is reachable.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowDisplay.SkipReason;
    }
}

/// <summary>A theory that needs a display; skipped when no X server is reachable.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowDisplay.SkipReason;
    }
}

internal static class WindowDisplay
{
    /// <summary>Why a window test cannot run here, or null when a display is set.</summary>
    public static string? SkipReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "needs a display (run under xvfb-run)" : null;
}
