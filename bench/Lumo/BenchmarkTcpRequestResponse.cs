using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Lumo;
using Lumo.Transports.Tcp;

namespace Bench.Lumo;

/// <summary>Request-response over loopback TCP next to a raw-socket echo of length-prefixed frames of the same
/// payload, in the same shapes: connections x requests in flight on each.</summary>
/// <remarks>One operation is one round of every connection's requests. Report per request: Mean and Allocated
/// divided by connections x in flight (client and server share this process, so the allocation is both sides),
/// and the ratio of the raw time to the protocol's time as the share of raw throughput reached.</remarks>
[MemoryDiagnoser]
public class BenchmarkTcpRequestResponse
{
    private const int PayloadSize = 64;
    private const int Framed = PayloadSize + 4;
    private TcpLumoHost _host = null!;
    private readonly List<LumoClient> _clients = [];
    private ISession[] _sessions = [];
    private readonly ReadOnlySequence<byte> _payload = new(new byte[PayloadSize]);
    private Task<ReadOnlySequence<byte>>[] _calls = [];
    private Task[] _rounds = [];
    private Socket _rawListener = null!;
    private readonly List<Socket> _rawSockets = [];
    private Socket[] _rawClients = [];
    private byte[][] _rawBuffers = [];

    /// <summary>Connections x requests in flight on each.</summary>
    [Params("1x1", "1x16", "1x256", "16x16")]
    public string Shape { get; set; } = "1x1";

    private int Connections => int.Parse(Shape.AsSpan(0, Shape.IndexOf('x')), System.Globalization.CultureInfo.InvariantCulture);
    private int InFlight => int.Parse(Shape.AsSpan(Shape.IndexOf('x') + 1), System.Globalization.CultureInfo.InvariantCulture);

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
        _sessions = new ISession[Connections];
        for (var c = 0; c < Connections; c++)
        {
            var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", _host.EndPoint!.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
            client.ConnectAsync().GetAwaiter().GetResult();
            _clients.Add(client);
            _sessions[c] = client.OpenSessionAsync("bench", "1", "x").GetAwaiter().GetResult();
        }
        _calls = new Task<ReadOnlySequence<byte>>[Connections * InFlight];
        _rounds = new Task[Connections];

        _rawListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _rawListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _rawListener.Listen(Connections);
        _rawClients = new Socket[Connections];
        _rawBuffers = new byte[Connections][];
        for (var c = 0; c < Connections; c++)
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.Connect(_rawListener.LocalEndPoint!);
            var serverSide = _rawListener.Accept();
            serverSide.NoDelay = true;
            _rawSockets.Add(client);
            _rawSockets.Add(serverSide);
            _rawClients[c] = client;
            var buffer = new byte[Framed * InFlight];
            for (var i = 0; i < InFlight; i++) BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(i * Framed), PayloadSize);
            _rawBuffers[c] = buffer;
            _ = Task.Run(() => EchoFrames(serverSide));
        }
    }

    /// <summary>The raw server: answers every whole length-prefixed frame it has read with the same bytes.</summary>
    private static async Task EchoFrames(Socket socket)
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return;
                filled += n;
                var whole = 0;
                while (filled - whole >= 4 && filled - whole >= 4 + BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(whole)))
                    whole += 4 + BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(whole));
                if (whole == 0) continue;
                await socket.SendAsync(buffer.AsMemory(0, whole), SocketFlags.None).ConfigureAwait(false);
                buffer.AsSpan(whole, filled - whole).CopyTo(buffer);
                filled -= whole;
            }
        }
        catch (SocketException)
        {
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in _clients) client.Dispose();
        _clients.Clear();
        _host.StopAsync().GetAwaiter().GetResult();
        foreach (var socket in _rawSockets) socket.Dispose();
        _rawSockets.Clear();
        _rawListener.Dispose();
    }

    [Benchmark]
    public async Task RoundTrips()
    {
        var inFlight = InFlight;
        for (var c = 0; c < _sessions.Length; c++)
        {
            var session = _sessions[c];
            for (var i = 0; i < inFlight; i++) _calls[c * inFlight + i] = session.RequestResponseAsync(1, _payload);
        }
        for (var i = 0; i < _calls.Length; i++) await _calls[i].ConfigureAwait(false);
    }

    /// <summary>The same frames written at once on each connection and read back: the sockets' own limit.</summary>
    [Benchmark(Baseline = true)]
    public async Task RawEcho()
    {
        for (var c = 0; c < _rawClients.Length; c++) _rounds[c] = RawRound(_rawClients[c], _rawBuffers[c]);
        for (var c = 0; c < _rounds.Length; c++) await _rounds[c].ConfigureAwait(false);
    }

    private static async Task RawRound(Socket socket, byte[] buffer)
    {
        await socket.SendAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
        var received = 0;
        while (received < buffer.Length) received += await socket.ReceiveAsync(buffer.AsMemory(received), SocketFlags.None).ConfigureAwait(false);
    }
}
