using System.Buffers;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Lumo;
using Lumo.Transports.Tcp;

namespace Bench.Lumo;

/// <summary>Request-response over loopback TCP at 1, 16 and 256 in flight, next to a raw-socket ping-pong of the
/// same payload (the limit). Report the ratio of RoundTrips to RawPingPong per request.</summary>
[MemoryDiagnoser]
public class BenchmarkTcpRequestResponse
{
    private const int PayloadSize = 64;
    private TcpLumoHost _host = null!;
    private LumoClient _client = null!;
    private ISession _session = null!;
    private readonly ReadOnlySequence<byte> _payload = new(new byte[PayloadSize]);
    private Task<ReadOnlySequence<byte>>[] _calls = [];
    private Socket _rawClient = null!;
    private Socket _rawServerSide = null!;
    private Socket _rawListener = null!;
    private Task _rawEcho = Task.CompletedTask;
    private readonly byte[] _rawBuffer = new byte[PayloadSize * 256];

    [Params(1, 16, 256)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Globals.DefaultLogger = NullLogger.Instance;
        _host = (TcpLumoHost)TcpLumoHostBuilder.Create().UseAddress("127.0.0.1", 0, 0).UseServerBuilder(t =>
        {
            var server = new LumoServer(t, new LumoOptions());
            server.ProtocolRegister.RegisterProtocol("bench").UseAuthorizer(_ => true).HasRequestResponseHandler(1, req => Task.FromResult(req));
            return server;
        }).Build();
        _host.StartAsync().GetAwaiter().GetResult();
        _client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", _host.EndPoint!.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        _client.ConnectAsync().GetAwaiter().GetResult();
        _session = _client.OpenSessionAsync("bench", "1", "x").GetAwaiter().GetResult();
        _calls = new Task<ReadOnlySequence<byte>>[InFlight];

        _rawListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _rawListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _rawListener.Listen(1);
        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawClient.Connect(_rawListener.LocalEndPoint!);
        _rawServerSide = _rawListener.Accept();
        _rawServerSide.NoDelay = true;
        _rawEcho = Task.Run(EchoLoop);
    }

    private async Task EchoLoop()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var n = await _rawServerSide.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return;
                await _rawServerSide.SendAsync(buffer.AsMemory(0, n), SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (SocketException)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.StopAsync().GetAwaiter().GetResult();
        _rawClient.Dispose();
        _rawServerSide.Dispose();
        _rawListener.Dispose();
    }

    [Benchmark]
    public async Task RoundTrips()
    {
        for (var i = 0; i < _calls.Length; i++) _calls[i] = _session.RequestResponseAsync(1, _payload);
        await Task.WhenAll(_calls).ConfigureAwait(false);
    }

    /// <summary>The same number of payloads written at once and read back: the socket's own limit.</summary>
    [Benchmark(Baseline = true)]
    public async Task RawPingPong()
    {
        var total = PayloadSize * InFlight;
        await _rawClient.SendAsync(_rawBuffer.AsMemory(0, total), SocketFlags.None).ConfigureAwait(false);
        var received = 0;
        while (received < total) received += await _rawClient.ReceiveAsync(_rawBuffer.AsMemory(received, total - received), SocketFlags.None).ConfigureAwait(false);
    }
}
