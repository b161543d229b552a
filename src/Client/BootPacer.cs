using System.Diagnostics;
using Platform.Core;
using Platform.Hosting;

namespace Client;

/// <summary>
/// Keeps a headless run's game time from running ahead of real time while the boot and the start-up stages wait on
/// the network and on loads: the boot's request time-outs count game seconds, and unthrottled frames would time a
/// request out in milliseconds. Removed at the last start-up stage, which gives the clock its fixed step back.
/// </summary>
/// <remarks>
/// Each frame advances the game clock by the real time the previous frame took, at most the fixed step, so a frame
/// never sleeps to wait for a step to come round: the boot's yields and stage frames cost what their work costs. A
/// frame that took longer than the fixed step advances only the fixed step, as before, and game time falls behind.
/// </remarks>
internal sealed class BootPacer : IFrameHook
{
    /// <summary>The shortest step: time-outs and animations divide by the step.</summary>
    public const double MinStep = 0.001;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ManualClock _gameClock;
    private readonly double _step;
    private double _lastFrame;

    public BootPacer(ManualClock gameClock, double step)
    {
        _gameClock = gameClock;
        _step = step;
    }

    public void OnFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double took = now - _lastFrame;
        if (took < MinStep)
        {
            Thread.Sleep(TimeSpan.FromSeconds(MinStep - took));
            now = _clock.Elapsed.TotalSeconds;
            took = now - _lastFrame;
        }

        _lastFrame = now;
        _gameClock.Step = Math.Clamp(took, MinStep, _step);
        EndIfIdle();
    }

    private Func<bool>? _busy;
    private Action? _ended;

    /// <summary>Gives the clock its fixed step back.</summary>
    public void Stop() => _gameClock.Step = _step;

    /// <summary>
    /// Keeps pacing while <paramref name="busy"/> holds (work the boot started that waits on real time, such as the
    /// first scene's load), then stops and calls <paramref name="ended"/> on the first frame it does not.
    /// </summary>
    public void EndOnceIdle(Func<bool> busy, Action ended)
    {
        _busy = busy;
        _ended = ended;
    }

    private void EndIfIdle()
    {
        if (_busy is not null && !_busy())
        {
            _busy = null;
            Stop();
            _ended?.Invoke();
        }
    }
}
