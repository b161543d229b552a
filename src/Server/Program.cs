using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lumo.Quic.Platform;

namespace Server;

/// <summary>
/// Runs the sample server as its own process: <c>dotnet run --project src/Server [-- --ip A --port N --udp-port N
/// --quic --cert FILE]</c>. With <c>--quic</c> it also serves QUIC where the runtime supports it, and otherwise says
/// so and serves TCP alone. Exit codes: 0 stopped by Ctrl+C or SIGTERM, 1 could not listen or read the certificate
/// (one sentence says why), 2 wrong command line.
/// </summary>
public static class Program
{
    public const string Usage =
        "usage: Server [--ip ADDRESS] [--port N] [--udp-port N] [--quic --cert FILE]\n" +
        "  --ip ADDRESS    address to listen on (default 127.0.0.1)\n" +
        "  --port N        TCP port, 0 to 65535; 0 picks a free one (default 4567); with --quic also the QUIC (UDP) port\n" +
        "  --udp-port N    UDP side-channel port, 0 to 65535; 0 picks a free one (default 0)\n" +
        "  --quic          also serve QUIC, where this machine supports it (needs --cert)\n" +
        "  --cert FILE     the QUIC server certificate with its private key: PKCS#12 (.pfx, .p12) or PEM";

    public static async Task<int> Main(string[] args)
    {
        var ip = "127.0.0.1";
        var port = 4567;
        var udpPort = 0;
        var quic = false;
        var certPath = "";
        for (var i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }

            if (arg == "--quic")
            {
                quic = true;
                continue;
            }

            string? value = i + 1 < args.Length ? args[++i] : null;
            string? error = arg switch
            {
                "--ip" => IPAddress.TryParse(value, out _) ? Set(ref ip, value!) : $"--ip needs an IP address, not '{value}'",
                "--port" => TryPort(value, 0, out port) ? null : $"--port needs a port from 0 to 65535, not '{value}'",
                "--udp-port" => TryPort(value, 0, out udpPort) ? null : $"--udp-port needs a port from 0 to 65535, not '{value}'",
                "--cert" => string.IsNullOrEmpty(value) ? "--cert needs a certificate file" : Set(ref certPath, value),
                _ => $"unknown option {arg}",
            };
            if (error is not null) return await WrongCommandLine(error).ConfigureAwait(false);
        }
        string? certFile = certPath.Length > 0 ? certPath : null;
        if (quic != certFile is not null) return await WrongCommandLine(quic ? "--quic needs --cert FILE" : "--cert is only used with --quic").ConfigureAwait(false);

        SampleQuicOptions? quicOptions = null;
        if (certFile is not null)
        {
            try
            {
                // The loaders answer a missing PKCS#12 file with a bare cryptographic error; say what is wrong.
                if (!File.Exists(certFile))
                {
                    throw new FileNotFoundException("no such file", certFile);
                }

                quicOptions = new SampleQuicOptions(LoadCertificate(certFile), Port: port);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                await Console.Error.WriteLineAsync($"cannot read the certificate {certFile}: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            if (!SystemQuicPlatform.Instance.IsSupported)
            {
                await Console.Error.WriteLineAsync(SystemQuicPlatform.NotSupportedText).ConfigureAwait(false);
                quicOptions = null;
            }
        }

        SampleServer server;
        try
        {
            server = await SampleServer.StartAsync(ip, port, udpPort, quic: quicOptions).ConfigureAwait(false);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            await Console.Error.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"port {port} is in use")).ConfigureAwait(false);
            return 1;
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            // A QUIC listener that cannot bind fails with an IOException of its own.
            await Console.Error.WriteLineAsync($"cannot listen on {ip}:{port}: {e.Message}").ConfigureAwait(false);
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"listening on {server.EndPoint.Address}:{server.EndPoint.Port}"));
            if (server.QuicEndPoint is { } quicEndPoint)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"listening on {quicEndPoint.Address}:{quicEndPoint.Port} (QUIC)"));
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

    private static async Task<int> WrongCommandLine(string error)
    {
        await Console.Error.WriteLineAsync(error).ConfigureAwait(false);
        await Console.Error.WriteLineAsync(Usage).ConfigureAwait(false);
        return 2;
    }

    /// <summary>A certificate with its private key: PKCS#12 by its extension, else PEM (certificate and key in one file).</summary>
    private static X509Certificate2 LoadCertificate(string file)
    {
        var extension = Path.GetExtension(file);
        if (extension.Equals(".pfx", StringComparison.OrdinalIgnoreCase) || extension.Equals(".p12", StringComparison.OrdinalIgnoreCase))
            return X509CertificateLoader.LoadPkcs12FromFile(file, null);
        return X509Certificate2.CreateFromPemFile(file);
    }

    private static string? Set(ref string target, string value)
    {
        target = value;
        return null;
    }

    private static bool TryPort(string? text, int min, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port >= min && port <= 65535;
}
