using System.Buffers;
using System.Buffers.Binary;
using System.Net.Quic;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Lumo.Pipelines;
using Lumo.Quic;
using Lumo.Quic.ObjectPool;
using Lumo.Quic.Platform;
using Lumo.Transports;
using Lumo.Tests.TestSupport;
using QuicDouble;

namespace Lumo.Tests.Transports.Quic;

/// <summary>A QUIC transport over the in-memory double, with the raw far end for the test to drive.</summary>
internal sealed class QuicRig : IAsyncDisposable
{
    public QuicRig(int maxChannels = 100, int serverMaxInbound = 100)
    {
        (Client, Server) = MemoryQuicPlatform.CreatePair(serverMaxInbound: serverMaxInbound);
        QConnection = new QConnection(Client);
        Connection = new QuicLumoConnection(QConnection);
        Transport = new QuicLumoTransport(Connection, Udp, maxChannels);
    }

    public MemoryQuicConnection Client { get; }
    public MemoryQuicConnection Server { get; }
    public QConnection QConnection { get; }
    public QuicLumoConnection Connection { get; }
    public FakeUdpTransport Udp { get; } = new();
    public QuicLumoTransport Transport { get; }
    public PollingSharingObjectPool<QuicLumoChannel> Pool => (PollingSharingObjectPool<QuicLumoChannel>)Transport.ChannelPool;

    public static async Task<QuicRig> StartAsync(int maxChannels = 100, int serverMaxInbound = 100)
    {
        var rig = new QuicRig(maxChannels, serverMaxInbound);
        await rig.Transport.StartAsync(CancellationToken.None);
        return rig;
    }

    /// <summary>The server end of the next stream the client opened.</summary>
    public async Task<MemoryQuicStream> AcceptAsync() =>
        (MemoryQuicStream)await Server.AcceptInboundStreamAsync(CancellationToken.None).AsTask().WaitAsync(ScriptedPeer.Wait);

    /// <summary>Every delivery queued until the transport stops.</summary>
    public async Task<List<Delivery>> DrainAsync()
    {
        var all = new List<Delivery>();
        await foreach (var d in Transport.Deliveries.WithCancellation(CancellationToken.None)) all.Add(d);
        return all;
    }

    public async ValueTask DisposeAsync()
    {
        await Transport.StopAsync();
        Transport.Dispose();
    }
}

internal static class QuicKit
{
    /// <summary>A length-prefixed packet around <paramref name="hex"/>.</summary>
    public static byte[] Packet(string hex)
    {
        var body = Bytes.Hex(hex);
        var packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, body.Length);
        body.CopyTo(packet, 4);
        return packet;
    }

    public static ReadOnlySequence<byte> Seq(byte[] bytes) => new(bytes);

    public static Task Write(this MemoryQuicStream stream, byte[] bytes, bool end = false) =>
        stream.WriteAsync(bytes, end, CancellationToken.None).AsTask();

    /// <summary>Reads whole packets (bodies as hex) until <paramref name="count"/> have come.</summary>
    public static async Task<List<byte[]>> ReadPacketsAsync(this MemoryQuicStream stream, int count)
    {
        var packets = new List<byte[]>();
        var pending = new List<byte>();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(ScriptedPeer.Wait);
        while (packets.Count < count)
        {
            var n = await stream.ReadAsync(buffer, timeout.Token);
            if (n == 0) break;
            pending.AddRange(buffer.AsSpan(0, n));
            while (pending.Count >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian([.. pending.Take(4)]);
                if (pending.Count < 4 + length) break;
                packets.Add([.. pending.Skip(4).Take(length)]);
                pending.RemoveRange(0, 4 + length);
            }
        }
        return packets;
    }

    public static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + ScriptedPeer.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            await Task.Delay(10);
        }
    }

    /// <summary>The self-signed test certificate, for the double's handshakes.</summary>
    public static X509Certificate2 Certificate { get; } = TcpEndToEndTests.CreateTestCertificate();

    /// <summary>Accepts exactly the test certificate.</summary>
    public static ClientSslOptions PinnedSsl() => new()
    {
        ServerCertificateValidationCallback = (_, certificate, _, _) =>
            certificate is not null && certificate.GetCertHashString() == Certificate.GetCertHashString(),
    };
}

/// <summary>A side channel whose received frames the test pushes.</summary>
internal sealed class FakeUdpTransport : IUdpTransport
{
    private readonly System.Threading.Channels.Channel<ReadOnlySequence<byte>> _frames =
        System.Threading.Channels.Channel.CreateUnbounded<ReadOnlySequence<byte>>();

    public int Stops { get; private set; }
    public IAsyncEnumerable<ReadOnlySequence<byte>> Frames => _frames.Reader.ReadAllAsync();
    public bool Push(byte[] frame) => _frames.Writer.TryWrite(new ReadOnlySequence<byte>(frame));
    public void Bind(ushort from, ushort to, string ip, int port) { }
    public Task Send(ReadOnlySequence<byte> packet) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync()
    {
        Stops++;
        return Task.CompletedTask;
    }
}

/// <summary>Facts that need the runtime's QUIC: skipped, saying why, where it is missing.</summary>
public sealed class QuicFactAttribute : FactAttribute
{
    public QuicFactAttribute()
    {
        if (!SystemQuicPlatform.Instance.IsSupported) Skip = "the runtime reports no QUIC support here (no native QUIC library)";
    }
}
