using System.Buffers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using Lumo;
using Lumo.Quic;
using Lumo.Transports;
using QuicDouble;

// The QUIC double uses the runtime's QUIC types, defined for these systems.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
[assembly: System.Runtime.Versioning.SupportedOSPlatform("windows")]
[assembly: System.Runtime.Versioning.SupportedOSPlatform("macos")]

namespace Bench.Lumo;

/// <summary>Request-response round trips over QUIC on the in-memory QUIC double (a host and a client from the
/// builders, streams lent from the pool) next to the in-process duplex-pipe transport, at the same requests in
/// flight. Report: round trips per second per transport, and the QUIC rate as a share of the pipe's.</summary>
[MemoryDiagnoser]
public class BenchmarkQuicRequestResponse
{
    private readonly ReadOnlySequence<byte> _payload = new(new byte[64]);
    private Task<ReadOnlySequence<byte>>[] _calls = [];
    private ISession _session = null!;
    private LumoClient _client = null!;
    private PipeServer? _pipeServer;
    private QuicLumoHost? _host;
    private X509Certificate2? _certificate;

    [Params("Quic", "DuplexPipe")]
    public string Transport { get; set; } = "Quic";

    [Params(1, 16, 256)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Globals.DefaultLogger = NullLogger.Instance;
        var options = new LumoOptions { KeepAliveInterval = TimeSpan.Zero };
        if (Transport == "Quic")
        {
            var platform = new MemoryQuicPlatform();
            _certificate = CreateCertificate();
            var hash = _certificate.GetCertHashString();
            _host = (QuicLumoHost)QuicLumoHostBuilder.Create().UsePlatform(platform).UseAddress("127.0.0.1", 0, 0).UseCertificate(_certificate)
                .UseServerBuilder(t =>
                {
                    var server = new LumoServer(t, new LumoOptions());
                    server.ProtocolRegister.RegisterProtocol("bench").UseAuthorizer(_ => true).HasRequestResponseHandler(1, req => Task.FromResult(req));
                    return server;
                }).Build();
            _host.StartAsync().GetAwaiter().GetResult();
            _client = (LumoClient)QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("127.0.0.1", _host.EndPoint!.Port)
                .UseSsl(new ClientSslOptions { ServerCertificateValidationCallback = (_, c, _, _) => c?.GetCertHashString() == hash })
                .UseClientBuilder(t => new LumoClient(t, options)).Build();
        }
        else
        {
            var (left, right) = DuplexPipeTransport.CreatePair();
            var server = new PipeServer(new DuplexPipeTransport(right));
            server.ProtocolRegister.RegisterProtocol("bench").UseAuthorizer(_ => true).HasRequestResponseHandler(1, req => Task.FromResult(req));
            server.StartAsync().GetAwaiter().GetResult();
            _pipeServer = server;
            _client = new LumoClient(new DuplexPipeTransport(left), options);
        }
        _client.ConnectAsync().GetAwaiter().GetResult();
        _session = _client.OpenSessionAsync("bench", "1", "x").GetAwaiter().GetResult();
        _calls = new Task<ReadOnlySequence<byte>>[InFlight];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _pipeServer?.Dispose();
        _host?.StopAsync().GetAwaiter().GetResult();
        _certificate?.Dispose();
    }

    [Benchmark]
    public async Task RoundTrips()
    {
        for (var i = 0; i < _calls.Length; i++) _calls[i] = _session.RequestResponseAsync(1, _payload);
        await Task.WhenAll(_calls).ConfigureAwait(false);
    }

    private static X509Certificate2 CreateCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=lumo.bench", key, HashAlgorithmName.SHA256);
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
    }

    private sealed class PipeServer(ILumoTransport transport) : LumoAbstract(transport, new LumoOptions())
    {
        private int _id = -1;
        protected override int NewSessionId() => Interlocked.Increment(ref _id);
    }
}

/// <summary>What one lease of a pooled QUIC stream costs: <see cref="QuicLumoTransport.GetPipeline"/> and
/// <see cref="IPipeline.EndSending"/> on a transport whose stream is open. Report: Allocated per operation, which
/// should be the lease and its pipeline only.</summary>
[MemoryDiagnoser]
public class BenchmarkQuicPipelineLease
{
    private QuicLumoTransport _transport = null!;

    [GlobalSetup]
    public void Setup()
    {
        Globals.DefaultLogger = NullLogger.Instance;
        var (client, _) = MemoryQuicPlatform.CreatePair();
        _transport = new QuicLumoTransport(new QuicLumoConnection(new QConnection(client)), new ClientUdpTransport("127.0.0.1"), 100);
        _transport.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        _transport.GetPipeline().EndSending();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _transport.StopAsync().GetAwaiter().GetResult();
        _transport.Dispose();
    }

    [Benchmark]
    public int LeaseAndEnd()
    {
        var pipeline = _transport.GetPipeline();
        pipeline.EndSending();
        return pipeline.PipeId;
    }
}
