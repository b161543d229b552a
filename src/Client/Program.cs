using Platform.Core;
using Platform.Hosting;
using Platform.Desktop.Hosting;

namespace Client;

/// <summary>
/// The executable. Exit codes: 0 a good run, 1 a failed start or run (one error line says why), 2 a wrong command
/// line or no display (the usage or one sentence says what to do instead).
/// </summary>
internal static class Program
{
    public const string NoDisplayMessage = "no display: run with --headless, or under a virtual X server (xvfb-run)";

    private static int Main(string[] args)
    {
        // The product's name gives the data folder and the window title; it is set before either is read.
        Platform.Core.Application.ProductName = "ZnClient";

        // The client's components, bundle format and state reset are known before content builds or a host starts.
        ZnEngine.ZnEngineModule.Register();
        Platform.Desktop.DesktopModule.Register();
        ClientOptions? options = ClientOptions.Parse(args, out string? error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error))
            {
                Console.Error.WriteLine(error);
            }

            Console.Error.WriteLine(ClientOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }

        if (options.Demo is not null && Demo.SampleDemos.Select(options.Demo, options.ContentPath) is int demoExit)
        {
            return demoExit;
        }

        if (options.DataPath is not null)
        {
            AppPaths.PersistentDataPath = options.DataPath;
        }

        using DataFolderLock? dataLock = DataFolderLock.TryAcquire(AppPaths.PersistentDataFolder, out string? lockError);
        if (dataLock is null)
        {
            Console.Error.WriteLine(lockError);
            return 1;
        }

        var hostOptions = new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Title = "ZnClient",
        };

        using Host host = options.Headless ? new HeadlessHost(hostOptions) : new WindowHost(hostOptions);
        try
        {
            host.Start();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(NoDisplayMessage + " (" + e.Message + ")");
            return 2;
        }

        try
        {
            ClientBoot.Road = options.Road;
            if (!ClientBoot.Boot(host, options.ContentPath, options.Server, options.CdnUrl, options.EffectiveCdnRate))
            {
                host.Stop();
                return 1;
            }

            // A window that showed why the game could not start still ends as a failed run when it is closed.
            return ClientBoot.RunEnded(host.Run());
        }
        finally
        {
            ClientBoot.Shutdown();
        }
    }
}
