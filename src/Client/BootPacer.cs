using System.Diagnostics;
using Platform.Hosting;

namespace Client;

/// <summary>
/// Holds a headless run's frames to real time while the boot waits on the network: the boot's request time-outs
/// count game seconds, and unthrottled frames would time a request out in milliseconds. Removed once the game starts.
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
