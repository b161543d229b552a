using System.Globalization;

namespace Server;

/// <summary>Runs the sample server as its own process: <c>dotnet run --project src/Server [-- --ip A --port N --udp-port N]</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var ip = "127.0.0.1";
        var port = 4567;
        var udpPort = 0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--ip": ip = args[i + 1]; break;
                case "--port": port = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--udp-port": udpPort = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    await Console.Error.WriteLineAsync("usage: Server [--ip ADDRESS] [--port N] [--udp-port N]").ConfigureAwait(false);
                    return 2;
            }
        }

        await using var server = await SampleServer.StartAsync(ip, port, udpPort).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"listening on {server.EndPoint.Address}:{server.EndPoint.Port}"));
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task.ConfigureAwait(false);
        return 0;
    }
}
