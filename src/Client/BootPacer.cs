using System.Diagnostics;
using Platform.Hosting;

namespace Client;

/// <summary>
/// Holds a headless run's frames to real time while the boot and the start-up stages wait on the network and on
/// loads: the boot's request time-outs count game seconds, and unthrottled frames would time a request out in
/// milliseconds and spend a counted run's frames on waits. Removed at the last start-up stage.
/// </summary>
internal sealed class BootPacer : IFrameHook
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _step;
    private long _frames;

    public BootPacer(double step) => _step = step;

    public void OnFrame()
    {
        _frames++;
        double ahead = _frames * _step - _clock.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
        }
    }
}
