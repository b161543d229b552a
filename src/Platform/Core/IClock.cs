using System.Diagnostics;

namespace Platform.Core;

/// <summary>Source of the frame driver's time, in seconds since the host started.</summary>
public interface IClock
{
    double Now { get; }

    /// <summary>Called once per frame before <see cref="Now"/> is read.</summary>
    void Tick();
}

/// <summary>Wall-clock time for the windowed driver.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void Tick()
    {
    }
}

/// <summary>A clock that advances a fixed step per frame, for deterministic headless runs.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double step = 1.0 / 60.0)
    {
        Step = step;
    }

    /// <summary>Seconds added on every <see cref="Tick"/>.</summary>
    public double Step { get; set; }

    public double Now { get; private set; }

    public void Tick() => Now += Step;

    /// <summary>Moves time forward without a frame, e.g. to simulate a stall.</summary>
    public void Advance(double seconds) => Now += seconds;
}
