using Platform.Core;

namespace Platform.Hosting;

/// <summary>How a host runs: window size, frame limit and time step.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = Application.ProductName;

    /// <summary>Quit with exit code 0 after this many frames; 0 runs until the window closes or a quit is asked.</summary>
    public int MaxFrames { get; set; }

    /// <summary>PNG file the last frame is saved to before quitting (window only).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Seconds per frame of the headless manual clock.</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;
}
