using System.Net;
using Lumo;
using Lumo.Transports.Tcp;

namespace Server;

/// <summary>The sample game server: a Lumo TCP host speaking the demo protocol, with its UDP side channel.</summary>
/// <remarks>Binds to loopback unless told otherwise. Usable in process (the client's embedded default, tests) or as
/// its own process through <see cref="Program"/>. A session is accepted for any non-empty player name as credentials.</remarks>
public sealed class SampleServer : IAsyncDisposable
{
    private readonly TcpLumoHost _host;

    private SampleServer(TcpLumoHost host) => _host = host;

    /// <summary>The bound TCP endpoint.</summary>
    public IPEndPoint EndPoint => _host.EndPoint!;

    /// <summary>The bound UDP side-channel endpoint, or none when it could not start.</summary>
    public IPEndPoint? UdpEndPoint => _host.UdpEndPoint;

    /// <summary>Starts listening; port 0 picks a free port. <paramref name="configure"/> may change the host's
    /// options (its limits, its clock) before it starts.</summary>
    public static async Task<SampleServer> StartAsync(string ip = "127.0.0.1", int port = 0, int udpPort = 0,
        Action<TcpLumoHostOptions>? configure = null)
    {
        var builder = TcpLumoHostBuilder.Create();
        configure?.Invoke(builder.Options);
        var host = (TcpLumoHost)builder
            .UseAddress(ip, port, udpPort)
            .UseServerBuilder(transport =>
            {
                var server = new LumoServer(transport, new LumoOptions());
                var protocol = server.ProtocolRegister.RegisterProtocol(DemoProtocol.Name)
                    .UseVersionVerification(v => v == DemoProtocol.Version)
                    .UseAuthorizer(name => !string.IsNullOrWhiteSpace(name) && name.Length <= 64);
                DemoHandlers.Register(protocol);
                return server;
            })
            .Build();
        await host.StartAsync().ConfigureAwait(false);
        return new SampleServer(host);
    }

    /// <summary>Connections being served.</summary>
    public int ConnectionCount => _host.TransportCount;

    public Task StopAsync() => _host.StopAsync();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
