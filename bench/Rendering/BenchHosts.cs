using Platform.Desktop.Hosting;
using Platform.Hosting;

namespace Bench.Rendering;

/// <summary>The host of a benchmark that runs on the recording backend or, where a display is present, in a window.</summary>
internal static class BenchHosts
{
    /// <summary>A started host and its frame step; the window case refuses to run without a display.</summary>
    public static (IDisposable Host, Action Frame) Start(HostOptions options, bool window)
    {
        if (window)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new InvalidOperationException("the window case needs a display (run under xvfb-run)");
            }

            var host = new WindowHost(options);
            host.Start();
            return (host, host.RunFrame);
        }

        var headless = new HeadlessHost(options);
        headless.Start();
        return (headless, headless.RunFrame);
    }
}
