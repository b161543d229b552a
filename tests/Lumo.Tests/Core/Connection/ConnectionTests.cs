/*
 * Drives connection behaviour from the outside: keep-alive and UDP probing, failures at
 * connection, session and stream level, disposal, ordered requests and blocking calls. Most tests
 * put a LumoClient against a ScriptedPeer, which sends hand-built frames and reads what the client
 * answers; the last two use a server instead. An error frame's ids set its reach: session 0 with
 * stream 0 hits the connection, a session with stream 0 hits that session, and both ids set hit
 * one stream. Timer tests move a ManualTimeProvider, and shared logs are locked because callbacks
 * may run on other threads.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol;
using Lumo.Protocol.Frames;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Connection;

public class ConnectionTests
{
    private static ReadOnlySequence<byte> B(string hex) => new(Bytes.Hex(hex));

    [Fact]
    public async Task KeepAlive_FirstTickOneIntervalAfterStart_AndRespondIsAnswered()
    {
        // Housekeeping frames are what this test looks at, so the peer must not skip them.
        await using var peer = new ScriptedPeer { SkipHousekeeping = false };
        var clock = new ManualTimeProvider();
        var client = new LumoClient(peer.Transport, new LumoOptions()) { Clock = clock };
        Assert.Equal(TimeSpan.FromSeconds(3), client.Options.KeepAliveInterval);
        await client.ConnectAsync();
        // Stops just short of the 3 second interval: silence at 2.9 and a frame at 3.0 pin the
        // first tick from both sides and rule out one sent at connect.
        clock.Advance(TimeSpan.FromSeconds(2.9));
        await peer.ExpectSilenceAsync(100);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        var tick = peer.Decoder.ToKeepAlive(await peer.ExpectAsync(FrameTypes.KeepAlive));
        Assert.True(tick.Respond);
        Assert.Equal(clock.GetUtcNow().ToUnixTimeSeconds(), tick.Time);

        // A keep-alive with Respond set is answered by one without it, and one without it gets no
        // answer. If the second were answered too, two ends would echo each other forever.
        peer.Send(peer.Builder.Build(KeepAlive.Create(true, 1L)));
        Assert.False(peer.Decoder.ToKeepAlive(await peer.ExpectAsync(FrameTypes.KeepAlive)).Respond);
        peer.Send(peer.Builder.Build(KeepAlive.Create(false, 1L)));
        await peer.ExpectSilenceAsync(100);
    }

    [Fact]
    public async Task ActiveUdp_ProbesAtDoublingDelays_UntilConfirmed()
    {
        await using var peer = new ScriptedPeer { SkipHousekeeping = false };
        var clock = new ManualTimeProvider();
        // A zero interval keeps keep-alive frames out of the silence checks below, which move the
        // clock well past the default 3 seconds.
        var client = new LumoClient(peer.Transport, new LumoOptions { KeepAliveInterval = TimeSpan.Zero }) { Clock = clock };
        await client.ConnectAsync();
        var opening = client.OpenSessionAsync("p", "1", "c");
        await peer.ExpectAsync(FrameTypes.CreateSession);
        // The accept frame carries the client's own From value back, together with the new session
        // id 2.
        peer.Send(peer.Builder.Build(AcceptSession.Create(2, "127.0.0.1", 4567, client.From, 9)));
        await opening.WaitAsync(ScriptedPeer.Wait);
        // The first probe follows the accept without any clock movement; the delays in the loop
        // start counting after it.
        await peer.ExpectAsync(FrameTypes.ActiveUdp);
        // The wait doubles from 2 to 8 seconds and then stays at 8, which the repeated last step
        // checks.
        foreach (var step in new[] { 2, 4, 8, 8 })
        {
            // This is real time, not clock time: it lets the client arm its next timer before the
            // clock moves. A timer armed after the advance would count from the later time and the
            // probe would seem late.
            await Task.Delay(30);
            // Each delay is pinned from both sides: for the 4 second step nothing may come at 3.5,
            // and the probe must come at 4.
            clock.Advance(TimeSpan.FromSeconds(step - 0.5));
            await peer.ExpectSilenceAsync(50);
            clock.Advance(TimeSpan.FromSeconds(0.5));
            await peer.ExpectAsync(FrameTypes.ActiveUdp);
        }
        peer.Send(peer.Builder.Build(ActiveUdpOk.Create(2)));
        await SessionOpenCloseTests.WaitUntil(() => client.ActiveUdpChannelOk);
        await Task.Delay(30);
        // A timer armed before the confirmation may still fire on the first advance, so a second
        // full delay checks that no further probe was scheduled.
        clock.Advance(TimeSpan.FromSeconds(8));
        await Task.Delay(30);
        clock.Advance(TimeSpan.FromSeconds(8));
        await peer.ExpectSilenceAsync(100);
    }

    /// <summary>
    /// The code decides the order: ConnectionError stops the transport before the open streams are
    /// released, ConnectionClose releases them first.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodes.ConnectionError, "stop", "release")]
    [InlineData(ErrorCodes.ConnectionClose, "release", "stop")]
    public async Task ConnectionError_RecoversInItsOrder(ErrorCodes code, string first, string second)
    {
        // The recording transport and the stream's error callback write to this one list, so its
        // order shows which came first. Both sides lock it.
        var log = new List<string>();
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(new RecordingTransport(peer.Transport, log), new LumoOptions());
        await client.ConnectAsync();
        var opening = client.OpenSessionAsync("p", "1", "c");
        // The request is decoded for its From value, which the accept frame must return to match
        // the pending open.
        var create = peer.Decoder.ToCreateSession(await peer.ExpectAsync(FrameTypes.CreateSession));
        peer.Send(peer.Builder.Build(AcceptSession.Create(2, "127.0.0.1", 1, create.From, 9)));
        var session = await opening.WaitAsync(ScriptedPeer.Wait);
        Exception? failure = null;
        session.RequestStream(1).Subscribe(_ => { }, e => { lock (log) log.Add("release"); failure = e; });
        await peer.ExpectAsync(FrameTypes.RequestStream);

        peer.Send(peer.Builder.Build(Error.Create(0, 0, code, "bye")));
        await SessionOpenCloseTests.WaitUntil(() => { lock (log) return log.Count >= 2; });
        // Just the first two entries are compared, so later transport entries do not disturb the
        // result.
        lock (log) Assert.Equal([first, second], log.Take(2));
        Assert.IsAssignableFrom<LumoErrorException>(failure);
        Assert.Equal(code, ((LumoErrorException)failure!).ErrorCode);
        Assert.Equal("bye", failure.Message);
        Assert.True(client.IsClosed);
    }

    /// <summary>
    /// Each packet is a length of 7 followed by a bare header: two bytes of type and flags, one of
    /// session, four of stream. The type is the top six bits, so 14 hex gives 5 and 48 hex gives
    /// 18, the error frame.
    /// </summary>
    [Theory]
    [InlineData("00000007 0000 00 00000000")] // Reserved
    [InlineData("00000007 1400 00 00000000")] // type 5
    [InlineData("00000007 4800 00 00000000")] // Error with an unexpected code (0) at connection level
    public async Task ConnectionLevelFailure_SendsUnknownErrorAndCloses(string packet)
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        var closed = 0;
        client.OnClosed += _ => Interlocked.Increment(ref closed);
        var ended = new TaskCompletionSource();
        client.OnEndOfMessage += _ => ended.TrySetResult();
        await client.ConnectAsync();
        peer.SendRaw(packet);
        var error = peer.Decoder.ToError(await peer.ExpectAsync(FrameTypes.Error));
        Assert.Equal((0, ErrorCodes.ConnectionError, "未知错误"), (error.Session, error.ErrorCode, error.GetErrorText()));
        // A null frame means the peer has reached the end of the stream, so the error was the last
        // thing sent.
        Assert.Null(await peer.ReadFrameAsync());
        await ended.Task.WaitAsync(ScriptedPeer.Wait);
        await SessionOpenCloseTests.WaitUntil(() => Volatile.Read(ref closed) == 1);
        // Closing again after the failure must not raise OnClosed a second time, hence the count
        // stays at 1.
        await client.CloseConnectionAsync();
        Assert.Equal(1, closed);
    }

    [Fact]
    public async Task BadLengthPrefix_IsConnectionErrorWithoutWaitingForTheBody()
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        var closed = new TaskCompletionSource<ConnectionClosedEventArgs>();
        client.OnClosed += e => closed.TrySetResult(e);
        await client.ConnectAsync();
        // The prefix announces 2147483632 bytes but two follow. A client that waited for the whole
        // body would never answer, so the error proves the length is checked first.
        peer.SendRaw("7FFFFFF0 0000");
        Assert.Equal(ErrorCodes.ConnectionError, peer.Decoder.ToError(await peer.ExpectAsync(FrameTypes.Error)).ErrorCode);
        var e = await closed.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Same(client, e.Target);
        Assert.Equal((ConnectionErrorCode.ClosedUnexpected, 0), (e.ErrorCode, e.NativeErrorCode));
    }

    [Fact]
    public async Task StreamLevelFailure_FailsOnlyThatStream()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        Exception? failure = null;
        session.RequestStream(1).Subscribe(_ => { }, e => failure = e);
        var rs = peer.Decoder.ToRequestStream(await peer.ExpectAsync(FrameTypes.RequestStream));
        // A compressed payload that is not GZip cannot be processed.
        peer.Send(peer.Builder.Build(Payload.Create(2, rs.Stream, true, false, B("0102"), true)));
        var error = peer.Decoder.ToError(await peer.ExpectAsync(FrameTypes.Error));
        // The answer names both session 2 and the stream, which limits the failure to that stream;
        // its text is empty.
        Assert.Equal((2, rs.Stream, ErrorCodes.ApplicationError, ""), (error.Session, error.Stream, error.ErrorCode, error.GetErrorText()));
        await SessionOpenCloseTests.WaitUntil(() => failure is not null);
        Assert.Equal("Channel has terminated.", failure!.Message);
        Assert.Equal(SessionStatus.Opened, session.Status);
        Assert.False(client.IsClosed);

        // Frames for sessions or streams that do not exist are dropped without an answer.
        peer.Send(peer.Builder.Build(Payload.Create(2, 99, true, true, default, false)));
        // Stream 99 is missing from a live session, while session 5 does not exist at all; both
        // lookups must come up empty without an error frame.
        peer.Send(peer.Builder.Build(Payload.Create(5, 1, true, true, default, false)));
        peer.Send(peer.Builder.Build(Error.Create(5, 1, ErrorCodes.ApplicationError, "x")));
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task SessionLevelProtocolError_ClosesAndRemovesOnlyThatSession()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        Exception? failure = null;
        session.RequestStream(1).Subscribe(_ => { }, e => failure = e);
        await peer.ExpectAsync(FrameTypes.RequestStream);
        // Stream 0 with session 2 addresses the session as a whole. The frame says SessionClose,
        // yet the open stream is failed with ApplicationError.
        peer.Send(peer.Builder.Build(Error.Create(2, 0, ErrorCodes.SessionClose, "x")));
        await SessionOpenCloseTests.WaitUntil(() => client.FindSession(2) is null);
        Assert.Equal(SessionStatus.Closed, session.Status);
        Assert.Equal(ErrorCodes.ApplicationError, ((LumoErrorException)failure!).ErrorCode);
        Assert.False(client.IsClosed);
    }

    [Fact]
    public async Task Dispose_ReleasesSessionsWithConnectionClose_Once()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        // This request is left unanswered on purpose, so that disposal has something pending to
        // fail.
        var pending = session.RequestResponseAsync(1, default(ReadOnlySequence<byte>));
        await peer.ExpectAsync(FrameTypes.RequestResponse);
        client.Dispose();
        // A repeated Dispose must return quietly.
        client.Dispose();
        Assert.Equal(2, peer.Decoder.ToCloseSession(await peer.ExpectAsync(FrameTypes.CloseSession)).Session);
        var ex = await Assert.ThrowsAsync<ConnectionCloseException>(() => pending.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("The connection has been closed.", ex.Message);
        Assert.Throws<ObjectDisposedException>(() => client.CheckStatus());
    }

    [Fact]
    public async Task ClientAndServer_OrderedChildRequests_HandledStrictlyInOrder_WhileSlowHandlerRuns()
    {
        var (client, server, protocol) = await TestServer.PairAsync();
        var log = new List<string>();
        var slow = new TaskCompletionSource();
        var active = 0;
        protocol.HasRequestResponseHandler(1, async req =>
        {
            // With two handlers running at once the increment returns 2, and the extra "overlap"
            // entry breaks the exact log comparison at the end.
            if (Interlocked.Increment(ref active) != 1) lock (log) log.Add("overlap");
            var n = Bytes.ToHex(req);
            lock (log) log.Add("start " + n);
            // Request 01 holds here until the test releases it, which gives 02 and 03 time to
            // overtake if ordering were broken.
            if (n == "01") await slow.Task;
            lock (log) log.Add("end " + n);
            Interlocked.Decrement(ref active);
            return req;
        });
        protocol.HasRequestResponseHandler(2, req => Task.FromResult(req));
        ISession? opened = null;
        server.OnSessionOpened += e => opened = e.Target;

        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        Assert.NotNull(opened);
        var child = session.AsOrdinalSession();
        // The three calls are started without awaiting any, with bodies 01, 02 and 03, so they are
        // all outstanding together.
        var calls = Enumerable.Range(1, 3).Select(i => child.RequestResponseAsync(1, B($"0{i}"))).ToArray();
        await SessionOpenCloseTests.WaitUntil(() => { lock (log) return log.Count >= 1; });
        // The parent's own requests are not ordered behind the slow one.
        Assert.Equal("AB", Bytes.ToHex(await session.RequestResponseAsync(2, B("AB")).WaitAsync(ScriptedPeer.Wait)));
        // The parent's reply has made a full round trip by now, and still neither ordered
        // successor has started.
        lock (log) Assert.Equal(["start 01"], log);
        slow.SetResult();
        var replies = await Task.WhenAll(calls).WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["01", "02", "03"], replies.Select(Bytes.ToHex));
        lock (log) Assert.Equal(["start 01", "end 01", "start 02", "end 02", "start 03", "end 03"], log);

        // A failed open must leave the connection usable: the refusal for bad credentials is
        // followed by another open on the same client, which fails for its own reason.
        var refused = client.OpenSessionAsync("p", "1", "wrong");
        Assert.Equal("Credentials error.", (await Assert.ThrowsAsync<CredentialsErrorException>(() => refused.WaitAsync(ScriptedPeer.Wait))).Message);
        var unknown = client.OpenSessionAsync("q", "1", "c");
        Assert.Equal("Unsupported protocol: q.", (await Assert.ThrowsAsync<UnsupportedSessionException>(() => unknown.WaitAsync(ScriptedPeer.Wait))).Message);
        await client.DisposeAsync();
        server.Dispose();
    }

    [Fact]
    public void BlockingCalls_OnSingleThreadContext_ThroughTheSanctionedPath_Return()
    {
        // The context has a single thread, and the blocking calls below occupy it. If anything
        // they wait for had to resume on that thread, the test would hang, so reaching the end is
        // the main check.
        SingleThreadContext.Run(async () =>
        {
            var (left, right) = Lumo.Transports.DuplexPipeTransport.CreatePair();
            var server = new TestServer(new Lumo.Transports.DuplexPipeTransport(right));
            server.ProtocolRegister.RegisterProtocol("p").UseAuthorizer(_ => true).HasRequestResponseHandler(1, req => Task.FromResult(req));
            await server.StartAsync();
            // DontUseTaskRun is set before connecting, and the blocking calls must still return
            // with it on.
            var client = new LumoClient(new Lumo.Transports.DuplexPipeTransport(left), new LumoOptions()) { DontUseTaskRun = true };
            await client.ConnectAsync();
            var thread = Environment.CurrentManagedThreadId;

            var session = client.OpenSession("p", "1", "c");
            Assert.Equal("0102", Bytes.ToHex(session.RequestResponse(1, B("0102"))));
            session.AsOrdinalSession().RequestResponse(1);
            session.Close();
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            client.Dispose();
            server.Dispose();
        });
    }
}
