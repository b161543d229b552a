using Platform.Core;
using Platform.Hosting;

namespace Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The client's components, bundle format and state reset are known before content builds or a host starts.
        ZnEngine.ZnEngineModule.Register();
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

        if (options.DataPath is not null)
        {
            AppPaths.PersistentDataPath = options.DataPath;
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
        host.Start();
        if (!ClientBoot.Boot(host))
        {
            host.Stop();
            return 1;
        }

        try
        {
            return host.Run();
        }
        finally
        {
            ClientBoot.Shutdown();
        }
    }
}
