using System.Buffers;
using BenchmarkDotNet.Attributes;
using Lumo;
using Lumo.Transports;

namespace Bench.Lumo;

/// <summary>Request-response round trips between a client and a server connection over the in-memory pipe.
/// Report: round trips per second (operations), allocations per request (Allocated / InFlight).</summary>
[MemoryDiagnoser]
public class BenchmarkRequestResponse
{
    private LumoClient _client = null!;
    private BenchServer _server = null!;
    private ISession _session = null!;
    private readonly ReadOnlySequence<byte> _payload = new(new byte[64]);
    private Task<ReadOnlySequence<byte>>[] _calls = [];

    [Params(1, 256)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (left, right) = DuplexPipeTransport.CreatePair();
        Globals.DefaultLogger = NullLogger.Instance;
        _server = new BenchServer(new DuplexPipeTransport(right));
        _server.ProtocolRegister.RegisterProtocol("bench").UseAuthorizer(_ => true).HasRequestResponseHandler(1, req => Task.FromResult(req));
        _server.StartAsync().GetAwaiter().GetResult();
        _client = new LumoClient(new DuplexPipeTransport(left), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        _client.ConnectAsync().GetAwaiter().GetResult();
        _session = _client.OpenSessionAsync("bench", "1", "x").GetAwaiter().GetResult();
        _calls = new Task<ReadOnlySequence<byte>>[InFlight];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public async Task RoundTrips()
    {
        for (var i = 0; i < _calls.Length; i++) _calls[i] = _session.RequestResponseAsync(1, _payload);
        await Task.WhenAll(_calls).ConfigureAwait(false);
    }

    private sealed class BenchServer(ILumoTransport transport) : LumoAbstract(transport, new LumoOptions())
    {
        private int _id = -1;
        protected override int NewSessionId() => Interlocked.Increment(ref _id);
    }
}
