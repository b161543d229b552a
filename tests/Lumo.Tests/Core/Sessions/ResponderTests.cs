/*
 * Drives the answering side of a session with hand-built frames: the tests open a session through
 * a ScriptedPeer, register handlers on it, send request frames as the remote end and check what
 * comes back. Frames address session 2, the id the first opened session gets. Frames are awaited
 * one at a time in order of arrival, and a closing silence check proves that nothing more was
 * sent. Where a test needs overlapping work, a handler waits on a TaskCompletionSource that the
 * test completes later.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Sessions;

public class ResponderTests
{
    private static ReadOnlySequence<byte> B(string hex) => new(Bytes.Hex(hex));

    /// <summary>
    /// The first value picks the failing handler, the second is the exact text the peer must
    /// receive. A system exception shows its own message, while another exception type yields a
    /// fixed text, so "secret detail" must not reach the peer.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "missing", "Can not find the command handler. 77" },
        { "system", "shown" },
        { "other", "对端程序运行时发生未知异常。" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task RequestResponse_HandlerFailure_IsOneErrorFrameByClass(string kind, string text)
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        // "missing" registers nothing, so the lookup of command 77 fails. The other two cover both
        // ways a handler can fail: "system" throws before a task exists, "other" returns a task
        // that has already faulted.
        if (kind != "missing")
            session.RegisterRequestResponseHandler(77, _ => kind == "system"
                ? throw new LumoSystemException("shown")
                : Task.FromException<ReadOnlySequence<byte>>(new InvalidOperationException("secret detail")));
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 2, 77, B("01"), false, false)));
        var error = peer.Decoder.ToError(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Error));
        Assert.Equal((2, 2, ErrorCodes.ApplicationError, false, text), (error.Session, error.Stream, error.ErrorCode, error.IsBizError, error.GetErrorText()));
        // Without this check a second error frame, or a payload after the error, would go
        // unnoticed.
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task RequestResponse_ReplyAndBusinessError()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        // The handler appends its channel id to the request data, so AA sent on stream 4 has to
        // come back as AA04. That shows the context belongs to the stream of the request.
        session.RegisterRequestResponseHandler(1, (req, ctx) => Task.FromResult(new ReadOnlySequence<byte>([.. req.ToArray(), (byte)ctx.Channel.ChannelId])));
        session.RegisterRequestResponseHandler(2, _ => throw new BizException(5) { ErrorDatas = { "x" } });
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 4, 1, B("AA"), false, false)));
        var reply = peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload));
        // A single reply carries both flags: the item and the completion travel in one payload
        // frame, unlike a stream, whose completion is a frame of its own.
        Assert.Equal((4, true, true, "AA04"), (reply.Stream, reply.IsNext, reply.IsComplete, Bytes.ToHex(reply.Data)));
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 6, 2, default, false, false)));
        var error = peer.Decoder.ToError(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Error));
        Assert.True(error.IsBizError);
        // The code and data set on the exception must survive the trip through the error frame,
        // which is marked as a business error instead of carrying plain text.
        Assert.Equal((true, 5, "x"), (error.GetBizErrorData().IsGlobal, error.GetBizErrorData().BizErrorCode, error.GetBizErrorData().BizErrorDatas[0]));
    }

    [Fact]
    public async Task RequestResponse_SecondRequestOnLiveStream_IsStreamErrorAndHandlerRunsOnce()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        var calls = 0;
        // Keeps the first call unfinished, so stream 8 is still live when the second request
        // reuses its id.
        var gate = new TaskCompletionSource<ReadOnlySequence<byte>>();
        session.RegisterRequestResponseHandler(1, _ => { Interlocked.Increment(ref calls); return gate.Task; });
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 8, 1, default, false, false)));
        // The duplicate goes out only after the first call has begun; the count of 1 at the end
        // then means that the duplicate started no second call.
        await SessionOpenCloseTests.WaitUntil(() => Volatile.Read(ref calls) == 1);
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 8, 1, default, false, false)));
        var error = peer.Decoder.ToError(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Error));
        Assert.Equal((8, ErrorCodes.ApplicationError), (error.Stream, error.ErrorCode));
        // The handler finishes only after its stream was answered with an error. The silence that
        // follows shows that this late result is dropped and not sent as a payload.
        gate.SetResult(B("01"));
        await peer.ExpectSilenceAsync();
        Assert.Equal(1, calls);
        // Reusing a live stream id costs that stream only; the connection stays open.
        Assert.False(client.IsClosed);
    }

    [Fact]
    public async Task FireAndForget_FailingHandler_SendsNothing()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var ran = new TaskCompletionSource();
        // The signal is set before the throw, so the test can tell a handler that ran and failed
        // from a frame that never arrived.
        session.RegisterFireAndForgetHandler(3, _ => { ran.SetResult(); throw new InvalidOperationException("boom"); });
        peer.Send(peer.Builder.Build(FireAndForget.Create(2, 2, 3, default, false, false)));
        // Command 99 has no handler, and this is the UDP form of the frame. A missing handler must
        // be as silent here as a failing one.
        peer.Send(peer.Builder.Build(FireAndForgetUdp.Create(2, 4, 99, default, false)));
        // Silence proves something only after the handler has run, so this wait has to come before
        // the check.
        await ran.Task.WaitAsync(ScriptedPeer.Wait);
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task RequestStream_GrantNotEnforced_ItemsThenCompletion()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        session.RegisterRequestStreamHandler(5, req => Lumo.Reactive.Publisher.Create<ReadOnlySequence<byte>>(o =>
        {
            for (var i = 0; i < 3; i++) o.OnNext(B($"0{i}"));
            o.OnCompleted();
        }));
        // The third argument grants 2 items but the handler emits 3. All of them must arrive,
        // since the responder leaves it to the publisher to respect the grant.
        peer.Send(peer.Builder.Build(RequestStream.Create(2, 2, 2, 5, default, false, false)));
        for (var i = 0; i < 3; i++)
        {
            var item = peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload));
            Assert.Equal((true, false, $"0{i}"), (item.IsNext, item.IsComplete, Bytes.ToHex(item.Data)));
        }
        var end = peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload));
        // Completion comes as a fourth payload with no item flag and no data, so it can't be
        // mistaken for an empty item.
        Assert.Equal((false, true, 0L), (end.IsNext, end.IsComplete, end.Data.Length));

        // A stream request for an unknown command fails with the same text as a request-response
        // does, with the command number at its end.
        peer.Send(peer.Builder.Build(RequestStream.Create(2, 4, 1, 404, default, false, false)));
        Assert.Equal("Can not find the command handler. 404", peer.Decoder.ToError(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Error)).GetErrorText());
    }

    /// <summary>
    /// Records each credit that reaches the publisher instead of producing items, so the test
    /// decides when an item is sent. The list is its own lock, because credits are recorded while
    /// the test polls the count.
    /// </summary>
    private sealed class CreditSource : Publisher<ReadOnlySequence<byte>>
    {
        public List<int> Requests { get; } = [];
        protected override void RequestCore(int n) { lock (Requests) Requests.Add(n); }
    }

    [Fact]
    public async Task RequestChannel_InitialAndLaterCreditReachTheHandlersSource_IncomingDelivered()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var source = new CreditSource();
        var incoming = new List<string>();
        session.RegisterRequestChannelHandler(6, (req, inbound) =>
        {
            // Subscribing inside the handler puts the incoming side in place before the test sends
            // its first item.
            inbound.Subscribe(i => { lock (incoming) incoming.Add(Bytes.ToHex(i)); });
            return source;
        });
        // The initial credit is the 3 that follows the data; in a stream request the grant stands
        // before the command.
        peer.Send(peer.Builder.Build(RequestChannel.Create(2, 2, 6, B("00"), 3, true, false)));
        await SessionOpenCloseTests.WaitUntil(() => { lock (source.Requests) return source.Requests.Count == 1; });
        // Waiting for the first credit before sending this one fixes the order. The two must
        // arrive as separate calls, 3 and then 4, not as one sum of 7.
        peer.Send(peer.Builder.Build(RequestN.Create(2, 2, 4)));
        await SessionOpenCloseTests.WaitUntil(() => { lock (source.Requests) return source.Requests.Count == 2; });
        Assert.Equal([3, 4], source.Requests);

        peer.Send(peer.Builder.Build(Payload.Create(2, 2, true, false, B("C1"), false)));
        await SessionOpenCloseTests.WaitUntil(() => { lock (incoming) return incoming.Count == 1; });
        // The credits were only recorded, so this item goes out because the test pushes it by hand
        // into the publisher the handler returned.
        source.OnNext(B("D1"));
        Assert.Equal("D1", Bytes.ToHex(peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload)).Data));

        peer.Send(peer.Builder.Build(Cancel.Create(2, 2)));
        // The wait is itself the assertion, since WaitUntil throws at its deadline. Either sign
        // that the cancel took effect is enough.
        await SessionOpenCloseTests.WaitUntil(() => source.IsDisposed || session.Marshal.Count < 2);
    }

    [Fact]
    public async Task OrdinalRequests_RunStrictlyInOrder_WhileASlowHandlerRuns_StreamsDoNotHoldTheQueue()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var log = new List<string>();
        // Only request 01 waits on this gate. Requests 02 and 03 would run to their end at once if
        // they were started, so a start out of turn would show in the log.
        var firstGate = new TaskCompletionSource();
        session.RegisterRequestResponseHandler(1, async req =>
        {
            var n = Bytes.ToHex(req);
            lock (log) log.Add("start " + n);
            if (n == "01") await firstGate.Task;
            lock (log) log.Add("end " + n);
            return req;
        });
        var streamStarted = new TaskCompletionSource();
        // The source signals that it was subscribed and then neither emits nor completes, which
        // leaves its stream open for the rest of the test.
        session.RegisterRequestStreamHandler(2, _ => Lumo.Reactive.Publisher.Create<ReadOnlySequence<byte>>(o => { streamStarted.TrySetResult(); }));
        session.RegisterRequestResponseHandler(3, req => Task.FromResult(req));

        // Sends data 01, 02 and 03 on streams 2, 4 and 6. The first of the two flags marks the
        // request as ordinal.
        for (var i = 1; i <= 3; i++) peer.Send(peer.Builder.Build(RequestResponse.Create(2, i * 2, 1, B($"0{i}"), true, false)));
        await SessionOpenCloseTests.WaitUntil(() => { lock (log) return log.Count >= 1; });
        // A request that is not ordinal is not held behind the slow one.
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 100, 3, B("FF"), false, false)));
        Assert.Equal(100, peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload)).Stream);
        // Leaves time for a wrongly started second handler to write to the log before the log is
        // checked.
        await Task.Delay(50);
        lock (log) Assert.Equal(["start 01"], log);

        firstGate.SetResult();
        for (var i = 1; i <= 3; i++) Assert.Equal(i * 2, peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload)).Stream);
        // Each end stands before the next start, so the queue waits for a handler's task to finish
        // and not just for its call to return.
        lock (log) Assert.Equal(["start 01", "end 01", "start 02", "end 02", "start 03", "end 03"], log);

        // An ordinal request-stream that never completes does not block the ordinal request behind it.
        peer.Send(peer.Builder.Build(RequestStream.Create(2, 20, 1, 2, default, true, false)));
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 22, 1, B("04"), true, false)));
        await streamStarted.Task.WaitAsync(ScriptedPeer.Wait);
        // The reply on stream 22 arrives while stream 20 is still open: an ordinal stream gives up
        // its place in the queue without having completed.
        Assert.Equal(22, peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload)).Stream);
    }

    [Fact]
    public async Task PeerCloseSession_RunsAfterQueuedOrdinalWork()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var gate = new TaskCompletionSource();
        var done = false;
        session.RegisterRequestResponseHandler(1, async req => { await gate.Task; done = true; return req; });
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 2, 1, B("01"), true, false)));
        peer.Send(peer.Builder.Build(CloseSession.Create(2)));
        // The acknowledgement comes while the handler is still held at the gate, so it doesn't
        // wait for the queue. The closing itself does, which is why the status is still Opened
        // here.
        await peer.ExpectAsync(Lumo.Protocol.FrameTypes.CloseSessionOk);
        Assert.Equal(SessionStatus.Opened, session.Status);
        gate.SetResult();
        // The reply of the queued request must still go out; only then may the session become
        // Closed.
        Assert.Equal(2, peer.Decoder.ToPayload(await peer.ExpectAsync(Lumo.Protocol.FrameTypes.Payload)).Stream);
        await SessionOpenCloseTests.WaitUntil(() => session.Status == SessionStatus.Closed);
        Assert.True(done);
    }
}
