using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol;
using Lumo.Protocol.Frames;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Channels;

/// <summary>How the session runs its own channels: the answering end of a request-response, the requesting end
/// of a request, and what their channels share.</summary>
public class ChannelRunTests
{
    private static readonly AsyncLocal<string?> s_scope = new();

    private static ReadOnlySequence<byte> B(string hex) => new(Bytes.Hex(hex));

    public static TheoryData<string, FrameTypes, string> Handlers => new()
    {
        { "ready", FrameTypes.Payload, "AA" },
        { "later", FrameTypes.Payload, "AA" },
        { "throws", FrameTypes.Error, "shown" },
        { "fails later", FrameTypes.Error, "shown" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public async Task Responder_EveryKindOfHandler_AnswersOnce_AndLeavesTheTable(string kind, FrameTypes answer, string text)
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        session.RegisterRequestResponseHandler(3, async req =>
        {
            if (kind is "later" or "fails later") await Task.Delay(20);
            if (kind is "throws" or "fails later") throw new LumoSystemException("shown");
            return req;
        });
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 2, 3, B("AA"), false, false)));
        var frame = await peer.ExpectAsync(answer);
        if (answer == FrameTypes.Payload)
        {
            var reply = peer.Decoder.ToPayload(frame);
            Assert.Equal((2, true, true, text), (reply.Stream, reply.IsNext, reply.IsComplete, Bytes.ToHex(reply.Data)));
        }
        else
        {
            var error = peer.Decoder.ToError(frame);
            Assert.Equal((2, ErrorCodes.ApplicationError, text), (error.Stream, error.ErrorCode, error.GetErrorText()));
        }
        await SessionOpenCloseTests.WaitUntil(() => session.Marshal.Count == 0);
        await peer.ExpectSilenceAsync();
    }

    // A handler that blocks its thread until a later request has been answered: it can only finish if handlers
    // start apart from the frame loop that delivers the requests.
    [Fact]
    public async Task Responder_HandlersStartApartFromTheFrameLoop_AndKeepTheConnectionsScope()
    {
        s_scope.Value = "connection";
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        s_scope.Value = null;
        using var secondRan = new ManualResetEventSlim();
        string? seen = null;
        session.RegisterRequestResponseHandler(1, req =>
        {
            seen = s_scope.Value;
            return Task.FromResult(secondRan.Wait(ScriptedPeer.Wait) ? req : B("00"));
        });
        session.RegisterRequestResponseHandler(2, req =>
        {
            secondRan.Set();
            return Task.FromResult(req);
        });
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 2, 1, B("01"), false, false)));
        peer.Send(peer.Builder.Build(RequestResponse.Create(2, 4, 2, B("02"), false, false)));
        var replies = new Dictionary<int, string>();
        for (var i = 0; i < 2; i++)
        {
            var reply = peer.Decoder.ToPayload(await peer.ExpectAsync(FrameTypes.Payload));
            replies[reply.Stream] = Bytes.ToHex(reply.Data);
        }
        Assert.Equal(new Dictionary<int, string> { [2] = "01", [4] = "02" }, replies);
        Assert.Equal("connection", seen);
    }

    [Fact]
    public async Task Requester_ManyRequestsAtOnce_EachGetsItsOwnReply_AndTheTableEmpties()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var calls = Enumerable.Range(0, 32).Select(i => session.RequestResponseAsync(5, new ReadOnlySequence<byte>([(byte)i]))).ToArray();
        var requests = new List<RequestResponse>();
        for (var i = 0; i < calls.Length; i++) requests.Add(peer.Decoder.ToRequestResponse(await peer.ExpectAsync(FrameTypes.RequestResponse)));
        // Answered in reverse order: a reply finds its own request, whatever came before it.
        for (var i = requests.Count - 1; i >= 0; i--)
            peer.Send(peer.Builder.Build(Payload.Create(2, requests[i].Stream, true, true, requests[i].Data, false)));
        for (var i = 0; i < calls.Length; i++) Assert.Equal([(byte)i], (await calls[i].WaitAsync(ScriptedPeer.Wait)).ToArray());
        await SessionOpenCloseTests.WaitUntil(() => session.Marshal.Count == 0);
        await peer.ExpectSilenceAsync();
    }

    // The receiver a channel makes only when needed: ending a channel nobody subscribed to leaves it ended for a
    // late subscriber, and never touches another channel.
    [Fact]
    public async Task IncomingSide_EndedBeforeSubscribing_RefusesLateSubscriber_OtherChannelsUnaffected_OneSubscriberOnly()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        using var ended = new RequesterChannel(new ChannelContext(session, session.GetPipeline(), 101, 1, false), new Publisher<ReadOnlySequence<byte>>());
        using var live = new RequesterChannel(new ChannelContext(session, session.GetPipeline(), 103, 1, false), new Publisher<ReadOnlySequence<byte>>());
        ended.HandlePayload(Payload.Create(2, 101, true, true, B("01"), false));
        Assert.True(ended.IncomingFinished);
        Assert.Throws<ObjectDisposedException>(() => ended.Incoming.Subscribe(new Recorder()));

        var recorder = new Recorder();
        using var subscription = live.Incoming.Subscribe(recorder);
        live.HandlePayload(Payload.Create(2, 103, true, false, B("02"), false));
        live.HandlePayload(Payload.Create(2, 103, true, true, B("03"), false));
        Assert.Equal(["02", "03", "end"], recorder.Seen);
        var second = Assert.Throws<InvalidOperationException>(() => live.Incoming.Subscribe(new Recorder()));
        Assert.Equal("Incoming stream allows only one Subscriber", second.Message);
    }

    [Fact]
    public async Task OutgoingSubscription_ThatFailed_FailsEveryAskTheSameWay_WithoutTryingAgain()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var source = new RefusingSource();
        using var channel = new RequesterChannel(new ChannelContext(session, session.GetPipeline(), 105, 1, false), source);
        var first = Assert.Throws<InvalidOperationException>(() => channel.HandleRequestN(1));
        var second = Assert.Throws<InvalidOperationException>(() => channel.HandleRequestN(2));
        Assert.Equal(("refused", "refused"), (first.Message, second.Message));
        Assert.Equal(1, source.Subscriptions);
    }

    // The bulk release calls the channels outside the table's lock: one that changes the table meanwhile neither
    // fails the release nor escapes it.
    [Fact]
    public async Task ReleaseAll_ChannelThatChangesTheTableWhileReleased_EveryChannelReleasedOnce()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        var transport = new Lumo.Transports.DuplexPipeTransport(Lumo.Transports.DuplexPipeTransport.CreatePair().Left);
        var marshal = new Marshal(transport, true);
        var plain = new StubChannel(4);
        var meddler = new MeddlingChannel(new ChannelContext(session, session.GetPipeline(), 2, 1, false), marshal, plain);
        marshal.AddChannel(meddler);
        marshal.AddChannel(plain);
        marshal.ReleaseAllChannels(ErrorCodes.ConnectionClose, "closed");
        Assert.Equal(0, marshal.Count);
        Assert.Null(marshal.FindChannel(2));
        Assert.Null(marshal.FindChannel(4));
        Assert.Equal((1, 1, 1), (meddler.Told, meddler.Disposed, plain.Disposed));
    }

    private sealed class Recorder : IObserver<ReadOnlySequence<byte>>
    {
        public List<string> Seen { get; } = [];
        public void OnNext(ReadOnlySequence<byte> value) => Seen.Add(Bytes.ToHex(value));
        public void OnError(Exception error) => Seen.Add("error " + error.Message);
        public void OnCompleted() => Seen.Add("end");
    }

    private sealed class RefusingSource : IObservable<ReadOnlySequence<byte>>
    {
        public int Subscriptions { get; private set; }

        public IDisposable Subscribe(IObserver<ReadOnlySequence<byte>> observer)
        {
            Subscriptions++;
            throw new InvalidOperationException("refused");
        }
    }

    /// <summary>Takes itself out of the table and puts its neighbour back while it is told of the release.</summary>
    private sealed class MeddlingChannel(ChannelContext context, Marshal marshal, IChannel neighbour) : IChannel
    {
        public ISession Session { get; set; } = context.Session;
        public int ChannelId { get; set; } = context.ChannelId;
        public bool IsOrdinal => false;
        public ChannelContext Context => context;
        public int Told { get; private set; }
        public int Disposed { get; private set; }
        public event Action? OnDisposed { add { } remove { } }
        public void HandlePayload(Payload frame) { }
        public void HandleRequestN(RequestN frame) { }
        public void HandleCancel(Cancel frame) { }

        public void HandleError(Error frame)
        {
            Told++;
            marshal.RemoveChannel(ChannelId);
            marshal.AddChannel(neighbour);
        }

        public Task Run() => Task.CompletedTask;
        public void Dispose() => Disposed++;
    }
}
