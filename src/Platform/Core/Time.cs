namespace Platform.Core;

/// <summary>Frame timing, written by the frame driver at the start of every frame.</summary>
/// <remarks>Main thread only. Times are seconds.</remarks>
public static class Time
{
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds the last frame took (clamped to <see cref="MaximumDeltaTime"/>).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds the last frame took.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public static float ElapsedTime { get; private set; }

    /// <summary>Unscaled seconds since the host started.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Seconds since start-up from the host's clock (manual in headless runs).</summary>
    public static float RealtimeSinceStartup => (float)(Clock?.Now ?? 0);

    /// <summary>Frames started so far; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Upper bound of one frame's delta, so a stall does not jump time ahead.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scale applied to <see cref="DeltaTime"/> and <see cref="ElapsedTime"/>; 0 pauses game time.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames per second the windowed driver aims for; -1 or 0 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical-sync count (0 off, 1 every blank); applied by the window driver.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Fixed physics step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    internal static IClock? Clock { get; set; }

    private static double s_LastClock;

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        s_LastClock = clock.Now;
        DeltaTime = UnscaledDeltaTime = 0;
        ElapsedTime = UnscaledTime = 0;
        FrameCount = 0;
        s_TimeScale = 1f;
    }

    internal static void BeginFrame()
    {
        double now = Clock!.Now;
        float unscaled = (float)(now - s_LastClock);
        s_LastClock = now;
        if (unscaled < 0)
        {
            unscaled = 0;
        }

        if (unscaled > MaximumDeltaTime)
        {
            unscaled = MaximumDeltaTime;
        }

        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * s_TimeScale;
        UnscaledTime += unscaled;
        ElapsedTime += DeltaTime;
        FrameCount++;
    }
}
