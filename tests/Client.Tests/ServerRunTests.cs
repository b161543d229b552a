using System.Net;
using System.Net.Sockets;

namespace Client.Tests;

/// <summary>The sample server executable's command line and its start.</summary>
public sealed class ServerRunTests
{
    private static RunResult RunServer(params string[] args) => Executables.Run(Executables.StartInfo(Executables.ServerDll, args), 60);

    [Fact]
    public void PortInUse_SaysSo_ExitOne()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;

        RunResult run = RunServer("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"port {port} is in use", run.StdErr.Trim());
    }

    [Theory]
    [InlineData("--port abc", "--port needs a port from 0 to 65535, not 'abc'")]
    [InlineData("--port 99999", "--port needs a port from 0 to 65535, not '99999'")]
    [InlineData("--port", "--port needs a port from 0 to 65535, not ''")]
    [InlineData("--udp-port -1", "--udp-port needs a port from 0 to 65535")]
    [InlineData("--ip nowhere", "--ip needs an IP address, not 'nowhere'")]
    [InlineData("--verbose", "unknown option --verbose")]
    [InlineData("--quic", "--quic needs --cert FILE")]
    [InlineData("--quic --cert", "--cert needs a certificate file")]
    [InlineData("--cert server.pem", "--cert is only used with --quic")]
    public void WrongCommandLine_PrintsTheReasonAndTheUsage_ExitTwo(string args, string reason)
    {
        RunResult run = RunServer(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        // The reason on a line of its own, the usage after it.
        string[] lines = run.StdErr.Split('\n');
        Assert.StartsWith(reason, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("usage", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: Server", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void PortZero_PicksAFreePort_AndPrintsIt()
    {
        using var running = RunningProcess.Start(Executables.StartInfo(Executables.ServerDll, ["--port", "0"]));
        Assert.True(running.WaitForOutput("listening on 127.0.0.1:"), running.StdOut);
        string line = running.StdOut.Split('\n').First(l => l.StartsWith("listening on 127.0.0.1:", StringComparison.Ordinal));
        int port = int.Parse(line["listening on 127.0.0.1:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(port, 1, 65535);
        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, port);
        }

        running.Signal("TERM");
        Assert.Equal(0, running.WaitForExit(30).ExitCode);
    }

    [Fact]
    public void Help_PrintsTheUsage_ExitZero()
    {
        RunResult run = RunServer("--help");
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: Server [--ip ADDRESS] [--port N] [--udp-port N]", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void Started_ListensAndStopsCleanlyOnSigterm()
    {
        using var running = RunningProcess.Start(Executables.StartInfo(Executables.ServerDll, new[] { "--port", FreePort() }));
        Assert.True(running.WaitForOutput("listening on 127.0.0.1:"), running.StdOut);
        running.Signal("TERM");
        Assert.Equal(0, running.WaitForExit(30).ExitCode);
    }

    [Fact]
    public void Quic_WithAnUnreadableCertificate_SaysSo_ExitOne()
    {
        foreach (string file in (string[])["/nonexistent/server.pfx", "/nonexistent/server.pem"])
        {
            RunResult run = RunServer("--quic", "--cert", file);
            Assert.Equal(1, run.ExitCode);
            Assert.Equal($"cannot read the certificate {file}: no such file", run.StdErr.Trim());
        }
    }

    [Fact]
    public void Quic_ServesBesideTcp_OrSaysItIsNotSupported()
    {
        string file = Path.Combine(Path.GetTempPath(), $"quic-{Guid.NewGuid():N}.pfx");
        using (var rsa = System.Security.Cryptography.RSA.Create(2048))
        {
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", rsa,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllBytes(file, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx));
        }
        try
        {
            using var running = RunningProcess.Start(Executables.StartInfo(Executables.ServerDll, new[] { "--port", FreePort(), "--quic", "--cert", file }));
            Assert.True(running.WaitForOutput("listening on 127.0.0.1:"), running.StdOut);
            running.Signal("TERM");
            RunResult run = running.WaitForExit(30);
            Assert.Equal(0, run.ExitCode);
            if (Lumo.Quic.Platform.SystemQuicPlatform.Instance.IsSupported) Assert.Contains("(QUIC)", run.StdOut, StringComparison.Ordinal);
            else Assert.Equal("QUIC is not supported on this machine", run.StdErr.Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
