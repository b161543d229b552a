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
    [InlineData("--port abc", "--port needs a port from 1 to 65535, not 'abc'")]
    [InlineData("--port 99999", "--port needs a port from 1 to 65535, not '99999'")]
    [InlineData("--port", "--port needs a port from 1 to 65535, not ''")]
    [InlineData("--udp-port -1", "--udp-port needs a port from 0 to 65535")]
    [InlineData("--ip nowhere", "--ip needs an IP address, not 'nowhere'")]
    [InlineData("--verbose", "unknown option --verbose")]
    public void WrongCommandLine_PrintsTheReasonAndTheUsage_ExitTwo(string args, string reason)
    {
        RunResult run = RunServer(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(reason, run.StdErr, StringComparison.Ordinal);
        Assert.Contains("usage: Server", run.StdErr, StringComparison.Ordinal);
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

    private static string FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
