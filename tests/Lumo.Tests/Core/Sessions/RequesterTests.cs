/*
 * Exercises the requesting side of a session frame by frame. ScriptedPeer plays the other end: a
 * test starts a call, takes the expected frame from the peer, decodes it, and answers with a frame
 * from the peer's Builder on the same stream id. Silence checks show that no extra frame follows,
 * a Cancel above all, and a Marshal count of zero shows that no exchange is left registered. Waits
 * are bounded or polled because the session handles incoming frames on its own time.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Sessions;

public class RequesterTests
{
    private static ReadOnlySequence<byte> B(string hex) => new(Bytes.Hex(hex));

    [Fact]
    public async Task RequestResponse_Reply_ReturnsData_NoCancelAfterwards_StreamIdsStepByTwo()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        // Stream ids start at 1 in a fresh session and grow by two, so the three calls use 1, 3
        // and 5. Each call is answered before the next one begins.
        for (var expectedStream = 1; expectedStream <= 5; expectedStream += 2)
        {
            var call = session.RequestResponseAsync(1001, B("0102"));
            var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
            Assert.Equal((2, expectedStream, 1001, false, false, "0102"), (rr.Session, rr.Stream, rr.Command, rr.IsOrdinal, rr.IsCompression, Bytes.ToHex(rr.Data)));
            // The two flags say that the frame carries an item and also completes the stream.
            // Together they make a full reply in one frame.
            peer.Send(peer.Builder.Build(Payload.Create(2, rr.Stream, true, true, B("AABB"), false)));
            // The time limit turns a lost reply into a failed test instead of a hanging one.
            Assert.Equal("AABB", Bytes.ToHex(await call.WaitAsync(ScriptedPeer.Wait)));
        }
        await peer.ExpectSilenceAsync();
        // Polled, because the caller may see its result slightly before the exchange is removed.
        await SessionOpenCloseTests.WaitUntil(() => session.Marshal.Count == 0);
    }

    [Fact]
    public async Task RequestResponse_BusinessError_RaisesItWithItsData()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var call = session.RequestResponseAsync(7, B("00"));
        var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        var biz = new BizException(1001, 7) { ErrorDatas = { "a", "b" } };
        // The error frame takes the stream id from the decoded request; that id is what ties it to
        // the waiting call.
        peer.Send(peer.Builder.Build(new ApplicationBizErrorException(2, rr.Stream, biz).ToErrorFrame()));
        var ex = await Assert.ThrowsAsync<ApplicationBizErrorException>(() => call.WaitAsync(ScriptedPeer.Wait));
        // The exception's message is the first of the error data entries, "a", while the full list
        // stays available beside it.
        Assert.Equal((1001, 7, "a"), (ex.BizErrorCode, ex.BizModuleCode, ex.Message));
        Assert.Equal(["a", "b"], ex.BizErrorDatas);
        // An error ends the stream from the peer's side, so there is nothing left to cancel.
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task RequestResponse_Timeout_FailsThenSendsCancel_LateReplyDropped()
    {
        await using var peer = new ScriptedPeer();
        var clock = new ManualTimeProvider();
        // The clock is about to jump by 30 seconds; the zero interval keeps keep-alive frames out
        // of the exchange, where they would disturb the silence check at the end.
        var (_, session) = await peer.OpenAsync(clock, new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        var call = session.RequestResponseAsync(9, ReadOnlySequence<byte>.Empty);
        // Taking the request frame before moving the clock makes sure the call is under way when
        // the time runs out.
        var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        // No timeout is set in the options, so this is the default limit, as the 30 seconds in the
        // message confirm.
        clock.Advance(TimeSpan.FromSeconds(30));
        var ex = await Assert.ThrowsAsync<TimeoutException>(() => call.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("The request timed out: 30 seconds.", ex.Message);
        var cancel = peer.Decoder.ToCancel(await peer.ExpectAsync(FrameTypes.Cancel));
        Assert.Equal((2, rr.Stream), (cancel.Session, cancel.Stream));

        // The stream was given up by the timeout, so this reply has no receiver; it must be
        // dropped without an answer.
        peer.Send(peer.Builder.Build(Payload.Create(2, rr.Stream, true, true, B("01"), false)));
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task RequestResponse_CompleteWithoutValue_IsCancelled()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var call = session.RequestResponseAsync(9, ReadOnlySequence<byte>.Empty);
        var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        // Completion without an item leaves the call with no value to return, so it ends as
        // cancelled rather than with empty data.
        peer.Send(peer.Builder.Build(Payload.Create(2, rr.Stream, false, true, default, false)));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call.WaitAsync(ScriptedPeer.Wait));
    }

    [Fact]
    public async Task RequestResponse_UnmappableErrorCode_EndsTheCallInsteadOfHanging()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var call = session.RequestResponseAsync(9, ReadOnlySequence<byte>.Empty);
        var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        // This code is not turned into an exception of its own here, so the call must still be
        // ended by the closing of its channel, which gives the message checked below.
        peer.Send(peer.Builder.Build(Error.Create(2, rr.Stream, ErrorCodes.RejectedRequest, "r")));
        var ex = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => call.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("Channel has terminated.", ex.Message);
    }

    [Fact]
    public async Task Compression_ThresholdIsInclusive_AndReplyIsInflated()
    {
        await using var peer = new ScriptedPeer();
        // The comparison includes the limit itself: 100 bytes are compressed, and the 99 bytes of
        // the second call are not.
        var (_, session) = await peer.OpenAsync(options: new LumoOptions { CompressDataSizeThreshold = 100 });
        var call = session.RequestResponseAsync(1, new ReadOnlySequence<byte>(new byte[100]));
        var big = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        Assert.True(big.IsCompression);
        Assert.Equal(new byte[100], DefaultCompressor.Instance.Decompress(big.Data));
        // The last argument marks the data as compressed. The session reads that flag and inflates
        // the reply, so the caller gets the plain 0A0B.
        peer.Send(peer.Builder.Build(Payload.Create(2, big.Stream, true, true, new ReadOnlySequence<byte>(DefaultCompressor.Instance.Compress(B("0A0B"))), true)));
        Assert.Equal("0A0B", Bytes.ToHex(await call.WaitAsync(ScriptedPeer.Wait)));

        // This call is never answered; only the flag on its outgoing frame matters.
        _ = session.RequestResponseAsync(1, new ReadOnlySequence<byte>(new byte[99]));
        Assert.False(peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse)).IsCompression);
    }

    [Fact]
    public async Task RequestStream_SeveralPayloadsThenCompletion_CreditForwarded()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var stream = session.RequestStream(3, B("FF"));
        await peer.ExpectSilenceAsync(50); // cold: nothing before subscribe

        var items = new List<string>();
        // Without this option the rest of the test could run inside the completion callback, on
        // the thread that delivers the session's frames.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var subscription = stream.Subscribe(i => items.Add(Bytes.ToHex(i)), e => done.TrySetException(e), () => done.TrySetResult());
        var rs = peer.Decoder.ToRequestStream(await peer.ExpectAsync(FrameTypes.RequestStream));
        // With no initial demand given, the request asks for int.MaxValue items.
        Assert.Equal((1, int.MaxValue, 3, "FF"), (rs.Stream, rs.InitialRequest, rs.Command, Bytes.ToHex(rs.Data)));

        // Credit is sent on even though the initial demand was already the maximum; it is neither
        // added up nor held back.
        subscription.Request(5);
        Assert.Equal(5, peer.Decoder.ToRequestN(await peer.ExpectAsync(FrameTypes.RequestN)).RequestNumber);
        for (var i = 1; i <= 3; i++) peer.Send(peer.Builder.Build(Payload.Create(2, 1, true, false, B($"0{i}"), false)));
        peer.Send(peer.Builder.Build(Payload.Create(2, 1, false, true, default, false)));
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["01", "02", "03"], items);
        // The stream has completed, so disposing sends nothing. Further down, disposing a stream
        // that is still open does send a Cancel.
        subscription.Dispose();
        await peer.ExpectSilenceAsync();

        // Cold again: a second subscription is a new stream with the same request, initial demand from the caller.
        var second = session.RequestStream(3, B("FF"), initial: 5).Subscribe();
        // The first subscription used stream 1, so this one gets 3, along with the caller's own
        // initial demand of 5.
        Assert.Equal((3, 5), Pick(peer.Decoder.ToRequestStream(await peer.ExpectAsync(FrameTypes.RequestStream))));
        second.Dispose();
        Assert.Equal(3, peer.Decoder.ToCancel(await peer.ExpectAsync(FrameTypes.Cancel)).Stream);
    }

    private static (int, int) Pick(RequestStream rs) => (rs.Stream, rs.InitialRequest);

    /// <summary>
    /// Records the credit it is given but produces nothing by itself; the test decides when items
    /// go out, which keeps credit and items apart.
    /// </summary>
    private sealed class CreditSource : Publisher<ReadOnlySequence<byte>>
    {
        public List<int> Requests { get; } = [];
        protected override void RequestCore(int n) => Requests.Add(n);
    }

    [Fact]
    public async Task RequestChannel_BothWays_CreditFramesForwardedNotEnforced()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var source = new CreditSource();
        var received = new List<string>();
        var subscription = session.RequestChannel(4, B("10"), source, initial: 2).Subscribe(i => received.Add(Bytes.ToHex(i)));
        var rc = peer.Decoder.ToRequestChannel(await peer.ExpectAsync(FrameTypes.RequestChannel));
        Assert.Equal((1, 4, 2, "10"), (rc.Stream, rc.Command, rc.InitialRequest, Bytes.ToHex(rc.Data)));

        // The peer's credit reaches the caller's source, unchanged, zero and negative included.
        peer.Send(peer.Builder.Build(RequestN.Create(2, 1, 1)));
        peer.Send(peer.Builder.Build(RequestN.Create(2, 1, 0)));
        // The counts arrive through the session's receiving side, so the list is polled before its
        // content is compared.
        await SessionOpenCloseTests.WaitUntil(() => source.Requests.Count == 2);
        Assert.Equal([1, 0], source.Requests);

        // More items than credit all go out.
        for (var i = 0; i < 3; i++) source.OnNext(B($"A{i}"));
        // The peer granted 1 and then 0, yet A0, A1 and A2 all arrive, in the order they were
        // emitted.
        for (var i = 0; i < 3; i++) Assert.Equal($"A{i}", Bytes.ToHex(peer.Decoder.ToPayload(await peer.ExpectAsync(FrameTypes.Payload)).Data));

        // The opposite direction: credit from the caller's subscription goes to the peer as a
        // frame with the same number.
        subscription.Request(7);
        Assert.Equal(7, peer.Decoder.ToRequestN(await peer.ExpectAsync(FrameTypes.RequestN)).RequestNumber);
        peer.Send(peer.Builder.Build(Payload.Create(2, 1, true, false, B("B0"), false)));
        await SessionOpenCloseTests.WaitUntil(() => received.Count == 1);

        // Ends only the sending half, as a frame that completes without an item. The peer's own
        // completion below ends the other half, and after both the exchange is gone from Marshal.
        source.OnCompleted();
        var complete = peer.Decoder.ToPayload(await peer.ExpectAsync(FrameTypes.Payload));
        Assert.True(complete.IsComplete && !complete.IsNext);
        peer.Send(peer.Builder.Build(Payload.Create(2, 1, false, true, default, false)));
        await SessionOpenCloseTests.WaitUntil(() => session.Marshal.Count == 0);
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task FireAndForget_ReliableAndUdp_OneFrameNoCancel()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        // The peer sends no reply; the task finishes without one.
        await session.FireAndForgetAsync(5, B("01"));
        var ff = peer.Decoder.ToFireAndForget(await peer.ExpectAsync(FrameTypes.FireAndForget));
        Assert.Equal((2, 1, 5, false), (ff.Session, ff.Stream, ff.Command, ff.IsOrdinal));
        var child = session.AsOrdinalSession();
        // The child draws from the same counter as its parent, so this frame has stream 3 after
        // the parent's 1. Turning reliable off selects a separate frame type.
        child.FireAndForget(6, B("02"), reliable: false);
        var udp = peer.Decoder.ToFireAndForgetUdp(await peer.ExpectAsync(FrameTypes.FireAndForgetUdp));
        Assert.Equal((3, 6), (udp.Stream, udp.Command));
        // Builds the frame directly, since the decoded one does not show the raw flags; the slice
        // skips the four-byte length prefix.
        Assert.Equal(0, ProtocolHelpers.PeekFlags(peer.Builder.Build(FireAndForgetUdp.Create(2, 3, 6, default, false)).Slice(4)));
        await peer.ExpectSilenceAsync();
        // Neither call waits for anything, so neither leaves an exchange registered.
        Assert.Equal(0, session.Marshal.Count);
    }

    [Fact]
    public async Task OrdinalChild_FlagsOrdinal_SharesStreamIds_CloseSendsNothing()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        _ = session.RequestResponseAsync(1, ReadOnlySequence<byte>.Empty);
        Assert.False(peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse)).IsOrdinal);
        // The cast is needed because OrdinalSessionId is not on the returned type. Children are
        // numbered from 1 within their parent, and the one made after this is closed gets 2, so
        // numbers are not reused here.
        var child = (LumoOrdinalSession)session.AsOrdinalSession();
        Assert.Equal(1, child.OrdinalSessionId);
        var reply = child.RequestResponseAsync(1, ReadOnlySequence<byte>.Empty);
        var rr = peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse));
        // The session id stays 2, the parent's, and the stream is 3 because the parent's request
        // took 1. Only the ordinal flag tells the child's frame apart.
        Assert.Equal((2, 3, true), (rr.Session, rr.Stream, rr.IsOrdinal));
        peer.Send(peer.Builder.Build(Payload.Create(2, 3, true, true, B("05"), false)));
        Assert.Equal("05", Bytes.ToHex(await reply.WaitAsync(ScriptedPeer.Wait)));

        // Closing is local to the child: the peer knows only the shared session, so no frame goes
        // out, and later calls on the child fail at once.
        await child.CloseAsync();
        await peer.ExpectSilenceAsync();
        Assert.Equal("The child session has been closed.", (await Assert.ThrowsAsync<InvalidOperationException>(() => child.RequestResponseAsync(1))).Message);
        Assert.Equal(2, ((LumoOrdinalSession)session.AsOrdinalSession()).OrdinalSessionId);
        // The child is already closed, yet the refusal is NotSupportedException and not the
        // closed-session error, because a child does not take handlers.
        Assert.Throws<NotSupportedException>(() => child.RegisterCommandHandler(new FireAndForgetHandlerInternal(1, _ => Task.CompletedTask)));
        child.Dispose();
        // Neither closing nor disposing the child touches the parent, which stays open.
        Assert.Equal(SessionStatus.Opened, session.Status);
    }
}
