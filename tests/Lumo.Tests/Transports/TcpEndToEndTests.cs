using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;
using Lumo.Transports;
using Lumo.Transports.Tcp;

namespace Lumo.Tests.Transports;

public class TcpEndToEndTests
{
    private static ReadOnlySequence<byte> B(string hex) => new(Bytes.Hex(hex));

    internal static async Task<TcpLumoHost> StartHostAsync(Action<ApplicationProtocolRegistration> configure, ServerSslOptions? ssl = null)
    {
        var builder = TcpLumoHostBuilder.Create().UseAddress("127.0.0.1", 0, 0).UseServerBuilder(t =>
        {
            var server = new LumoServer(t, new LumoOptions());
            configure(server.ProtocolRegister.RegisterProtocol("p").UseAuthorizer(c => c == "c"));
            return server;
        });
        if (ssl is not null) builder.UseSsl(ssl);
        var host = (TcpLumoHost)builder.Build();
        await host.StartAsync();
        return host;
    }

    private static void Echo(ApplicationProtocolRegistration p)
    {
        p.HasRequestResponseHandler(1, req => Task.FromResult(req));
        p.HasRequestStreamHandler(2, req => Lumo.Reactive.Publisher.Create<ReadOnlySequence<byte>>(o =>
        {
            for (var i = 0; i < 3; i++) o.OnNext(B($"0{i}"));
            o.OnCompleted();
        }));
        p.HasRequestChannelHandler(3, (req, incoming) => incoming.Select(item => new ReadOnlySequence<byte>([.. item.ToArray(), 0xEE])));
        p.HasFireAndForgetHandler(4, (req, ctx) => ctx.Session.FireAndForgetAsync(5, req));
    }

    [Fact]
    public async Task FourModels_OverLoopbackTcp()
    {
        var host = await StartHostAsync(Echo);
        var client = (LumoClient)TcpLumoClientBuilder.Create().UseServerAddress("127.0.0.1", host.EndPoint!.Port).Build();
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);

        Assert.Equal("0102", Bytes.ToHex(await session.RequestResponseAsync(1, B("0102")).WaitAsync(ScriptedPeer.Wait)));

        var items = new List<string>();
        var done = new TaskCompletionSource();
        session.RequestStream(2).Subscribe(i => items.Add(Bytes.ToHex(i)), e => done.TrySetException(e), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["00", "01", "02"], items);

        var source = new WatchedPublisher<ReadOnlySequence<byte>>();
        var echoed = new List<string>();
        var channelDone = new TaskCompletionSource();
        session.RequestChannel(3, B("00"), source).Subscribe(i => { lock (echoed) echoed.Add(Bytes.ToHex(i)); }, () => channelDone.TrySetResult());
        await source.Subscribed;
        source.OnNext(B("AA"));
        source.OnNext(B("BB"));
        source.OnCompleted();
        await channelDone.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["AAEE", "BBEE"], echoed);

        var pushed = new TaskCompletionSource<string>();
        session.RegisterFireAndForgetHandler(5, req => { pushed.TrySetResult(Bytes.ToHex(req)); return Task.CompletedTask; });
        await session.FireAndForgetAsync(4, B("77"));
        Assert.Equal("77", await pushed.Task.WaitAsync(ScriptedPeer.Wait));

        await client.DisposeAsync();
        await host.StopAsync();
    }

    [Fact]
    public async Task UdpSideChannel_CarriesBothWays_AndRefusesSpoofedSender()
    {
        var got = new TaskCompletionSource<string>();
        var host = await StartHostAsync(p => p.HasFireAndForgetHandler(8, (req, ctx) =>
        {
            got.TrySetResult(Bytes.ToHex(req));
            return ctx.Session.FireAndForgetAsync(9, req, reliable: false);
        }));
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", host.EndPoint!.Port), new LumoOptions());
        var back = new TaskCompletionSource<string>();
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        session.RegisterFireAndForgetHandler(9, req => { back.TrySetResult(Bytes.ToHex(req)); return Task.CompletedTask; });
        await SessionOpenCloseTests.WaitUntil(() => client.ActiveUdpChannelOk);

        // A stranger that knows the pair but sends from another endpoint is refused.
        var channel = host.UdpChannels.Values.Single();
        using (var spoof = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            var packet = new Lumo.Protocol.Encodings.DefaultPacketBuilder(DefaultSerializer.Instance)
                .Build(FireAndForget.Create(2, 99, 8, B("66"), false, false));
            var datagram = new Lumo.UdpChannel.UdpPacketBuilder { From = channel.From, To = channel.To }.Pack(packet);
            await spoof.SendToAsync(datagram, SocketFlags.None, host.UdpEndPoint!);
            await spoof.SendToAsync(new byte[] { 1, 2 }, SocketFlags.None, host.UdpEndPoint!);
        }
        await SessionOpenCloseTests.WaitUntil(() => host.DroppedDatagrams >= 2);
        Assert.False(got.Task.IsCompleted);

        session.FireAndForget(8, B("55"), reliable: false);
        Assert.Equal("55", await got.Task.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("55", await back.Task.WaitAsync(ScriptedPeer.Wait));
        await client.DisposeAsync();
        await host.StopAsync();
    }

    [Fact]
    public async Task ServerStoppedMidRequest_ClientSeesClosedEvent_AndWaitingCallsFail()
    {
        var entered = new TaskCompletionSource();
        var host = await StartHostAsync(p => p.HasRequestResponseHandler(1, async req =>
        {
            entered.TrySetResult();
            await Task.Delay(Timeout.Infinite);
            return req;
        }));
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", host.EndPoint!.Port), new LumoOptions());
        var closed = new TaskCompletionSource<ConnectionClosedEventArgs>();
        client.OnClosed += e => closed.TrySetResult(e);
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        var calls = Enumerable.Range(0, 5).Select(_ => session.RequestResponseAsync(1, B("01"))).ToArray();
        Exception? streamError = null;
        session.RequestStream(77).Subscribe(_ => { }, e => streamError = e);
        await entered.Task.WaitAsync(ScriptedPeer.Wait);

        await host.StopAsync();
        var e = await closed.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Contains(e.ErrorCode, new[] { ConnectionErrorCode.ClosedByPeer, ConnectionErrorCode.ClosedUnexpected });
        Assert.Same(client, e.Target);
        foreach (var call in calls) await Assert.ThrowsAnyAsync<Exception>(() => call.WaitAsync(ScriptedPeer.Wait));
        await SessionOpenCloseTests.WaitUntil(() => streamError is not null);
        client.Dispose();
    }

    [Fact]
    public async Task Tls_WithPinnedTestCertificate_AndRefusedWithoutIt()
    {
        using var certificate = CreateTestCertificate();
        var host = await StartHostAsync(p => p.HasRequestResponseHandler(1, req => Task.FromResult(req)), new ServerSslOptions { Certificate = certificate });
        var port = host.EndPoint!.Port;
        var pinned = new ClientSslOptions
        {
            TargetHost = "lumo.test",
            // Tests pin their own certificate; nothing accepts every certificate.
            ServerCertificateValidationCallback = (_, cert, _, _) => cert is not null && cert.GetCertHashString() == certificate.GetCertHashString(),
        };
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", port, pinned), new LumoOptions());
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        Assert.Equal("0A", Bytes.ToHex(await session.RequestResponseAsync(1, B("0A")).WaitAsync(ScriptedPeer.Wait)));
        await client.DisposeAsync();

        // Default validation: an untrusted self-signed certificate fails the start.
        var strict = new LumoClient(new TcpLumoClientTransport("127.0.0.1", port, new ClientSslOptions { TargetHost = "lumo.test" }), new LumoOptions());
        await Assert.ThrowsAnyAsync<System.Security.Authentication.AuthenticationException>(() => strict.ConnectAsync());
        await host.StopAsync();
    }

    internal static int Connections = int.Parse(Environment.GetEnvironmentVariable("LUMO_CONN") ?? "200", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task ManyConnections_EachManyRequests_NoLostOrDuplicatedReply()
    {
        var host = await StartHostAsync(p => p.HasRequestResponseHandler(1, req => Task.FromResult(req)));
        var port = host.EndPoint!.Port;
        async Task RunOne(int index)
        {
            var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
            await client.ConnectAsync();
            var session = await client.OpenSessionAsync("p", "1", "c");
            var calls = new Task<ReadOnlySequence<byte>>[100];
            for (var i = 0; i < calls.Length; i++)
            {
                var payload = new byte[8];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(payload, index);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(4), i);
                calls[i] = session.RequestResponseAsync(1, new ReadOnlySequence<byte>(payload));
            }
            var replies = await Task.WhenAll(calls);
            for (var i = 0; i < replies.Length; i++)
            {
                var reply = replies[i].ToArray();
                Assert.Equal(index, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(reply));
                Assert.Equal(i, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(reply.AsSpan(4)));
            }
            await client.DisposeAsync();
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(RunOne)).WaitAsync(TimeSpan.FromSeconds(60));
        Console.WriteLine($"many: {sw.ElapsedMilliseconds} ms");
        await host.StopAsync();
    }

    [Fact]
    public async Task Builders_CheckTheirArguments()
    {
        Assert.Throws<FormatException>(() => TcpLumoClientBuilder.Create().UseServerAddress("localhost", 1).Build());
        Assert.Equal("serverBuilder", Assert.Throws<ArgumentNullException>(() => TcpLumoHostBuilder.Create().Build()).ParamName);
        Assert.Equal("options.SslOptions.Certificate", Assert.Throws<ArgumentNullException>(() =>
            TcpLumoHostBuilder.Create().UseServerBuilder(t => new LumoServer(t)).UseSsl(new ServerSslOptions()).Build()).ParamName);
        var defaults = new TcpLumoHostOptions();
        Assert.Equal(("0.0.0.0", 4567), (defaults.IP, defaults.Port));
        Assert.Equal(0, new LumoServerProbe(new Lumo.Transports.DuplexPipeTransport(Lumo.Transports.DuplexPipeTransport.CreatePair().Left)).FirstId);
        await Task.CompletedTask;
    }

    private sealed class LumoServerProbe(ILumoTransport t) : LumoServer(t)
    {
        public int FirstId => IsServer ? 0 : -1;
    }

    internal static X509Certificate2 CreateTestCertificate()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=lumo.test", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("lumo.test");
        request.CertificateExtensions.Add(san.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
