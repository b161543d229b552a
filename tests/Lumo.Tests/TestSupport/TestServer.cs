using Lumo.Transports;

namespace Lumo.Tests.TestSupport;

/// <summary>An accepting-side connection for tests: even session-id probe, its own protocol table.</summary>
public sealed class TestServer : LumoAbstract
{
    private int _sessionId = -1;

    public TestServer(ILumoTransport transport) : base(transport, new LumoOptions()) { }

    protected override int NewSessionId() => Interlocked.Increment(ref _sessionId);

    /// <summary>A client and a server joined by an in-memory pipe, both started, with protocol "p" accepting "c".</summary>
    public static async Task<(LumoClient Client, TestServer Server, ApplicationProtocolRegistration Protocol)> PairAsync()
    {
        var (left, right) = DuplexPipeTransport.CreatePair();
        var server = new TestServer(new DuplexPipeTransport(right));
        var protocol = server.ProtocolRegister.RegisterProtocol("p").UseAuthorizer(c => c == "c");
        await server.StartAsync();
        var client = new LumoClient(new DuplexPipeTransport(left), new LumoOptions());
        await client.ConnectAsync();
        return (client, server, protocol);
    }
}

/// <summary>A transport wrapper that logs stops into a shared list, to check the order of recovery steps.</summary>
public sealed class RecordingTransport(ILumoTransport inner, List<string> log) : ILumoTransport
{
    public event ConnectionClosedEventHandler? OnClosed
    {
        add => inner.OnClosed += value;
        remove => inner.OnClosed -= value;
    }

    public System.Net.EndPoint? LocalEndPoint => inner.LocalEndPoint;
    public System.Net.EndPoint? RemoteEndPoint => inner.RemoteEndPoint;
    public Lumo.Pipelines.IPipeline GetPipeline() => inner.GetPipeline();
    public Lumo.Pipelines.IPipeline GetUdpPipeline() => inner.GetUdpPipeline();
    public void UdpBind(ushort from, ushort to, string ip, int port) => inner.UdpBind(from, to, ip, port);
    public IAsyncEnumerable<Lumo.Pipelines.Delivery> Deliveries => inner.Deliveries;
    public Task StartAsync(CancellationToken cancellationToken) => inner.StartAsync(cancellationToken);

    public Task StopAsync()
    {
        lock (log) log.Add("stop");
        return inner.StopAsync();
    }

    public void Dispose() => inner.Dispose();
}
