using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Server;

/// <summary>
/// Runs the sample server as its own process: <c>dotnet run --project src/Server [-- --ip A --port N --udp-port N]</c>.
/// Exit codes: 0 stopped by Ctrl+C or SIGTERM, 1 could not listen (one sentence says why), 2 wrong command line.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Server [--ip ADDRESS] [--port N] [--udp-port N]\n" +
        "  --ip ADDRESS    address to listen on (default 127.0.0.1)\n" +
        "  --port N        TCP port, 1 to 65535 (default 4567)\n" +
        "  --udp-port N    UDP side-channel port, 0 to 65535; 0 picks a free one (default 0)";

    public static async Task<int> Main(string[] args)
    {
        var ip = "127.0.0.1";
        var port = 4567;
        var udpPort = 0;
        for (var i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            string? value = i + 1 < args.Length ? args[++i] : null;
            string? error = arg switch
            {
                "--ip" => IPAddress.TryParse(value, out _) ? Set(ref ip, value!) : $"--ip needs an IP address, not '{value}'",
                "--port" => TryPort(value, 1, out port) ? null : $"--port needs a port from 1 to 65535, not '{value}'",
                "--udp-port" => TryPort(value, 0, out udpPort) ? null : $"--udp-port needs a port from 0 to 65535, not '{value}'",
                _ => $"unknown option {arg}",
            };
            if (error is not null)
            {
                await Console.Error.WriteLineAsync(error).ConfigureAwait(false);
                await Console.Error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
            }
        }

        SampleServer server;
        try
        {
            server = await SampleServer.StartAsync(ip, port, udpPort).ConfigureAwait(false);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            await Console.Error.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"port {port} is in use")).ConfigureAwait(false);
            return 1;
        }
        catch (SocketException e)
        {
            await Console.Error.WriteLineAsync($"cannot listen on {ip}:{port}: {e.Message}").ConfigureAwait(false);
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"listening on {server.EndPoint.Address}:{server.EndPoint.Port}"));
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.TrySetResult();
            };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.TrySetResult();
            });
            await stop.Task.ConfigureAwait(false);
        }

        return 0;
    }

    private static string? Set(ref string target, string value)
    {
        target = value;
        return null;
    }

    private static bool TryPort(string? text, int min, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port >= min && port <= 65535;
}
