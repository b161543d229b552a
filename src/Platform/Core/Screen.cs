using System.Numerics;

namespace Platform.Core;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>An axis-aligned rectangle in pixels, origin bottom-left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}

/// <summary>The display the client draws to: size, orientation, safe area and sleep time-out.</summary>
/// <remarks>Written by the frame driver each frame; main thread only.</remarks>
public static class Screen
{
    /// <summary>Never let the screen sleep.</summary>
    public const int NeverSleep = -1;

    /// <summary>Use the system's setting.</summary>
    public const int SystemSetting = -2;

    private static RectF? s_SafeAreaOverride;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; set; } = 96f;

    private static ScreenOrientation s_Orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>How the screen is held; asking for auto-rotation reports the orientation the display's shape gives.</summary>
    public static ScreenOrientation Orientation
    {
        get => s_Orientation;
        set => s_Orientation = value == ScreenOrientation.AutoRotation ? OrientationOfSize(Width, Height) : value;
    }

    public static bool AutorotateToPortrait { get; set; }

    public static bool AutorotateToPortraitUpsideDown { get; set; }

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The part of the screen not covered by notches and rounded corners; the whole screen on desktop.</summary>
    public static RectF SafeArea => s_SafeAreaOverride ?? new RectF(0, 0, Width, Height);

    /// <summary>Simulates a device cut-out; null restores the full screen.</summary>
    public static void SetSafeArea(RectF? area) => s_SafeAreaOverride = area;

    /// <summary>Asks for a new window size; the window driver applies it on the next frame.</summary>
    public static void SetResolution(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        ResolutionRequested = true;
    }

    internal static bool ResolutionRequested { get; set; }

    /// <summary>How a window of this size is held: landscape left while wider than tall, else portrait.</summary>
    public static ScreenOrientation OrientationOfSize(int width, int height) =>
        width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
