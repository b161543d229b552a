/*
 * Runs complete clients against complete servers over one shared in-memory QUIC platform, from
 * session opening down to stream use. The first test walks through the sample server's calls,
 * including an ordered child session and the datagram side channel. The other two build a small
 * host through StartHostAsync, hold requests inside its handler, and then break a single stream or
 * stop the server. Handlers signal their entry through a counter that the test polls, so the break
 * comes only when the calls are known to be waiting.
 */
using System.Buffers;
using System.Net.Quic;
using System.Text;
using Lumo.Quic;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;
using QuicDouble;
using Server;

namespace Lumo.Tests.Transports.Quic;

public class QuicEndToEndTests
{
    private static ReadOnlySequence<byte> T(string text) => new(Encoding.UTF8.GetBytes(text));
    private static string S(ReadOnlySequence<byte> bytes) => Encoding.UTF8.GetString(bytes.ToArray());

    /// <summary>
    /// The platform must be the instance the server was started with, or the client finds no
    /// listener at this port. The result is not yet connected.
    /// </summary>
    private static LumoClient Client(MemoryQuicPlatform platform, int port) =>
        (LumoClient)QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("127.0.0.1", port).UseSsl(QuicKit.PinnedSsl()).Build();

    /// <summary>
    /// The steps build on one session and one notices list, so their order matters: the notice
    /// handler is registered before the first poke, and the datagram poke uses its own text to be
    /// told apart from the reliable one.
    /// </summary>
    [Fact]
    public async Task SampleServer_OverQuic_FourModels_OrderedChildOnOneStream_AndTheUdpSideChannel()
    {
        var platform = new MemoryQuicPlatform();
        await using var server = await SampleServer.StartAsync(quic: new SampleQuicOptions(QuicKit.Certificate, platform));
        var client = Client(platform, server.QuicEndPoint!.Port);
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);

        Assert.Equal("welcome, ann", await session.RequestResponseAsync<string, string>(DemoProtocol.Login, "ann").WaitAsync(ScriptedPeer.Wait));
        var pushes = new List<string>();
        var done = new TaskCompletionSource();
        // Both ways of ending settle the same task, so a failed stream surfaces at the await below
        // instead of running into the timeout.
        session.RequestStream<string, string>(DemoProtocol.Pushes, "3").Subscribe(p => pushes.Add(p), e => done.TrySetException(e), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["push 1", "push 2", "push 3"], pushes);

        var source = new WatchedPublisher<string>();
        var shouted = new List<string>();
        var shoutDone = new TaskCompletionSource();
        session.RequestChannel<string, string>(DemoProtocol.Shout, "", source).Subscribe(s => { lock (shouted) shouted.Add(s); }, () => shoutDone.TrySetResult());
        // Waiting for the subscription first makes sure that the value is pushed to a channel that
        // is already listening.
        await source.Subscribed;
        source.OnNext("hi");
        source.OnCompleted();
        await shoutDone.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["HI"], shouted);

        var notices = new List<string>();
        // The handler runs outside the test's own flow, hence the lock here and in the polling
        // conditions.
        session.RegisterFireAndForgetHandler(DemoProtocol.Notice, b => { lock (notices) notices.Add(S(b)); return Task.CompletedTask; });
        await session.FireAndForgetAsync(DemoProtocol.Poke, T("ping"));
        // The awaited send says nothing about the answer, which arrives as a separate notice, so
        // the list is polled.
        await QuicKit.WaitUntil(() => { lock (notices) return notices.Contains("ping"); });

        // The child session holds one stream: its requests, sent together, open no other.
        var transport = (QuicLumoTransport)client.Transport;
        var child = session.AsOrdinalSession();
        // Taken once the child exists, on the client's only connection, so a stream opened for one
        // of the eight requests would raise the later count.
        var streamsBefore = platform.ClientConnections.Single().Streams.Count;
        var echoes = Enumerable.Range(0, 8).Select(i => child.RequestResponseAsync(DemoProtocol.Echo, T($"e{i}"))).ToArray();
        // WhenAll returns results in the order of the requests, so this pairs each reply with its
        // own request: e0 with e0, up to e7.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"e{i}"), (await Task.WhenAll(echoes).WaitAsync(ScriptedPeer.Wait)).Select(S));
        Assert.Equal(streamsBefore, platform.ClientConnections.Single().Streams.Count);

        // The side channel: a datagram poke, answered by a reliable notice.
        await SessionOpenCloseTests.WaitUntil(() => client.ActiveUdpChannelOk);
        // With reliable set to false the poke goes by datagram, which needs an active UDP channel;
        // that is why the flag is awaited first.
        session.FireAndForget(DemoProtocol.Poke, T("by udp"), reliable: false);
        await QuicKit.WaitUntil(() => { lock (notices) return notices.Contains("by udp"); });

        child.Dispose();
        await client.DisposeAsync();
        // Disposing the client must also end the transport's delivery stream, not just close the
        // connection.
        Assert.True(transport.Deliveries.IsCompleted);
    }

    /// <summary>
    /// A broken stream must cost only the call it carries: the other pending call still gets its
    /// answer and the session stays usable for new ones.
    /// </summary>
    [Fact]
    public async Task AnAbortedStream_FailsOnlyItsCall()
    {
        var platform = new MemoryQuicPlatform();
        // Holds both requests in the handler, so neither can be answered before the abort.
        var gate = new TaskCompletionSource();
        var entered = 0;
        var host = await StartHostAsync(platform, p => p.HasRequestResponseHandler(1, async req =>
        {
            Interlocked.Increment(ref entered);
            await gate.Task;
            return req;
        }));
        var client = Client(platform, host.EndPoint!.Port);
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        var first = session.RequestResponseAsync(1, T("first"));
        var second = session.RequestResponseAsync(1, T("second"));
        // Without this wait the abort could hit before the requests were on their streams, and the
        // test would prove nothing about separate streams.
        await QuicKit.WaitUntil(() => Volatile.Read(ref entered) == 2);

        // The first call went out on the stream the session opened on; the second needed a stream of its own.
        var serverEnd = platform.Listeners.Single().Accepted.Single();
        // Both directions are aborted from the server's end. The first call has to fail while the
        // gate is still shut, so its failure cannot be mixed up with a late reply.
        serverEnd.Streams[0].Abort(QuicAbortDirection.Both, 9);
        await Assert.ThrowsAnyAsync<Exception>(() => first.WaitAsync(ScriptedPeer.Wait));
        gate.SetResult();
        Assert.Equal("second", S(await second.WaitAsync(ScriptedPeer.Wait)));
        // A call made after the abort shows that the session does not hand out the dead stream
        // again.
        Assert.Equal("again", S(await session.RequestResponseAsync(1, T("again")).WaitAsync(ScriptedPeer.Wait)));

        await client.DisposeAsync();
        await host.StopAsync();
    }

    /// <summary>
    /// Stopping the host closes the client's connection, and that close has to reach the pending
    /// calls, the subscriber and OnClosed alike.
    /// </summary>
    [Fact]
    public async Task AServerStop_FailsEveryWaitingCall()
    {
        var platform = new MemoryQuicPlatform();
        var entered = 0;
        var host = await StartHostAsync(platform, p => p.HasRequestResponseHandler(1, async req =>
        {
            Interlocked.Increment(ref entered);
            // The handler never answers, so the calls can end only through the stop.
            await Task.Delay(Timeout.Infinite);
            return req;
        }));
        var client = Client(platform, host.EndPoint!.Port);
        var closed = new TaskCompletionSource<ConnectionClosedEventArgs>();
        client.OnClosed += e => closed.TrySetResult(e);
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        var calls = Enumerable.Range(0, 4).Select(i => session.RequestResponseAsync(1, T($"{i}"))).ToArray();
        Exception? streamError = null;
        // No handler is registered for 77; all that is required is that the subscriber has
        // received an error by the end.
        session.RequestStream(77).Subscribe(_ => { }, e => streamError = e);
        await QuicKit.WaitUntil(() => Volatile.Read(ref entered) == 4);

        await host.StopAsync();
        var e = await closed.Task.WaitAsync(ScriptedPeer.Wait);
        // The server stops with close code 0, which the client reports as a close by the peer, not
        // as an unexpected loss.
        Assert.Equal((ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer: 0."), (e.ErrorCode, e.NativeErrorCode, e.Message));
        foreach (var call in calls) await Assert.ThrowsAnyAsync<Exception>(() => call.WaitAsync(ScriptedPeer.Wait));
        // The subscriber's error may arrive after the closed event, so it is polled rather than
        // asserted at once.
        await QuicKit.WaitUntil(() => streamError is not null);
        client.Dispose();
    }

    /// <summary>
    /// Starts a host with protocol "p" that accepts only the client id "c"; callers add their
    /// handlers through configure. The host is returned running, so EndPoint holds the chosen port,
    /// and the caller has to stop it.
    /// </summary>
    private static async Task<QuicLumoHost> StartHostAsync(MemoryQuicPlatform platform, Action<ApplicationProtocolRegistration> configure)
    {
        var host = (QuicLumoHost)QuicLumoHostBuilder.Create().UsePlatform(platform).UseAddress("127.0.0.1", 0, 0).UseCertificate(QuicKit.Certificate)
            .UseServerBuilder(t =>
            {
                var server = new LumoServer(t, new LumoOptions());
                // Runs inside the server builder callback, so the handlers are in place before the
                // host starts listening.
                configure(server.ProtocolRegister.RegisterProtocol("p").UseAuthorizer(c => c == "c"));
                return server;
            }).Build();
        await host.StartAsync();
        return host;
    }
}
