using System.Net;
using System.Security.Cryptography.X509Certificates;
using Lumo;
using Lumo.Quic;
using Lumo.Quic.Platform;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Server;

/// <summary>How the sample server also serves QUIC: its certificate, the QUIC implementation (the runtime's unless
/// given) and the port (a free one for 0).</summary>
public sealed record SampleQuicOptions(X509Certificate Certificate, IQuicPlatform? Platform = null, int Port = 0);

/// <summary>The sample game server: a Lumo TCP host speaking the demo protocol, with its UDP side channel, and a
/// QUIC host beside it when asked for and supported.</summary>
/// <remarks>Binds to loopback unless told otherwise. Usable in process (the client's embedded default, tests) or as
/// its own process through <see cref="Program"/>. A session is accepted for any non-empty player name as credentials.</remarks>
public sealed class SampleServer : IAsyncDisposable
{
    private readonly TcpLumoHost _host;
    private readonly QuicLumoHost? _quicHost;

    private SampleServer(TcpLumoHost host, QuicLumoHost? quicHost)
    {
        _host = host;
        _quicHost = quicHost;
    }

    /// <summary>Where the server's own lines go (standard output unless replaced).</summary>
    public static Action<string> Log { get; set; } = Console.Out.WriteLine;

    /// <summary>The bound TCP endpoint.</summary>
    public IPEndPoint EndPoint => _host.EndPoint!;

    /// <summary>The bound UDP side-channel endpoint, or none when it could not start.</summary>
    public IPEndPoint? UdpEndPoint => _host.UdpEndPoint;

    /// <summary>The bound QUIC endpoint, or none when QUIC is not served.</summary>
    public IPEndPoint? QuicEndPoint => _quicHost?.EndPoint;

    /// <summary>Starts listening; port 0 picks a free port. <paramref name="configure"/> may change the host's
    /// options (its limits, its clock) before it starts. With <paramref name="quic"/> a QUIC host serves the same
    /// protocol where QUIC is supported (see <see cref="QuicEndPoint"/>).</summary>
    public static async Task<SampleServer> StartAsync(string ip = "127.0.0.1", int port = 0, int udpPort = 0,
        Action<TcpLumoHostOptions>? configure = null, SampleQuicOptions? quic = null)
    {
        var builder = TcpLumoHostBuilder.Create();
        configure?.Invoke(builder.Options);
        var host = (TcpLumoHost)builder
            .UseAddress(ip, port, udpPort)
            .UseServerBuilder(CreateServer)
            .Build();
        await host.StartAsync().ConfigureAwait(false);
        QuicLumoHost? quicHost = null;
        var platform = quic?.Platform ?? SystemQuicPlatform.Instance;
        if (quic is not null && platform.IsSupported)
        {
            try
            {
                quicHost = (QuicLumoHost)QuicLumoHostBuilder.Create()
                    .UsePlatform(platform)
                    .UseAddress(ip, quic.Port, 0)
                    .UseCertificate(quic.Certificate)
                    .UseServerBuilder(CreateServer)
                    .Build();
                await quicHost.StartAsync().ConfigureAwait(false);
            }
            catch
            {
                await host.StopAsync().ConfigureAwait(false);
                throw;
            }
        }
        return new SampleServer(host, quicHost);
    }

    private static LumoServer CreateServer(ILumoTransport transport)
    {
        var server = new LumoServer(transport, new LumoOptions());
        var protocol = server.ProtocolRegister.RegisterProtocol(DemoProtocol.Name)
            .UseVersionVerification(v => v == DemoProtocol.Version)
            .UseAuthorizer(name => !string.IsNullOrWhiteSpace(name) && name.Length <= 64);
        DemoHandlers.Register(protocol);
        return server;
    }

    /// <summary>Connections being served, over both transports.</summary>
    public int ConnectionCount => _host.TransportCount + (_quicHost?.TransportCount ?? 0);

    public async Task StopAsync()
    {
        if (_quicHost is not null) await _quicHost.StopAsync().ConfigureAwait(false);
        await _host.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
