/*
 * Exercises ProtocolHandler and Marshal without a connection. For the handler, frames are queued
 * as Delivery items, the queue is completed, and Run drains it into a proxy that stands in for
 * ILumoProtocol; the tests then look at the calls, errors, log lines and ended pipelines left
 * behind. For Marshal, they check how stream ids are handed out and that its count matches the
 * registered channels.
 */
using System.Buffers;
using System.Reflection;
using Lumo.Pipelines;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Connection;

public class ProtocolHandlerTests
{
    /// <summary>
    /// DispatchProxy derives a class from this one at run time, so it must stay unsealed and keep a
    /// parameterless constructor.
    /// </summary>
    public class Sink : DispatchProxy
    {
        public List<string> Calls { get; } = [];
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) { Calls.Add(targetMethod!.Name); return null; }
    }

    private sealed class CountingPipeline : IPipeline
    {
        /// <summary>
        /// Counts how often the handler ends a delivery's pipeline, which tells whether it kept the
        /// delivery or passed it on.
        /// </summary>
        public int Ended;
        public int PipeId => 0;
        public void Send(ReadOnlySequence<byte> packet) { }
        public void EndSending() => Ended++;
        public void RegisterDisconnect(Action callback) { }
    }

    /// <summary>
    /// The type is the top six bits of the first byte: 14 hex is 5, 40 hex is 16 and FC hex is 63.
    /// These frames have no length prefix, as the handler takes them already cut out.
    /// </summary>
    [Theory]
    [InlineData("0000 00 00000000", "Protocol Reserved! [Reserved]")]
    [InlineData("1400 00 00000000", "Protocol Unsupported! [ResumeSession]")]
    [InlineData("4000 00 00000000", "Protocol Unsupported! [16]")]
    [InlineData("FC00 00 00000000", "Protocol Extension Unsupported! [Extension]")]
    public async Task UnhandledTypes_FailWithTheirText_EndThePipeline_LastHandlerDecides(string frame, string text)
    {
        var sink = DispatchProxy.Create<ILumoProtocol, Sink>();
        var handler = new ProtocolHandler(sink, new DefaultFrameDecoder(DefaultSerializer.Instance)) { Logger = NullLogger.Instance };
        var errors = new List<string>();
        // Returning false lets the loop carry on, as the two valid frames behind the refused one
        // show.
        handler.OnError += (e, _) => { errors.Add(e.Message); return false; };
        var completed = 0;
        handler.OnCompleted += () => { completed++; return Task.CompletedTask; };
        var queue = new AsyncQueue<Delivery>();
        var pipeline = new CountingPipeline();
        queue.Enqueue(new Delivery(new ReadOnlySequence<byte>(Bytes.Hex(frame)), pipeline));
        // 2C hex is type 11, a request-response, and 44 hex in the next frame is type 17, a
        // payload.
        queue.Enqueue(new Delivery(new ReadOnlySequence<byte>(Bytes.Hex("2C00 02 00000001 00000001")), pipeline));
        queue.Enqueue(new Delivery(new ReadOnlySequence<byte>(Bytes.Hex("4440 02 00000001")), pipeline));
        // Completing the queue before Run starts lets Run return once the three deliveries are
        // used up.
        queue.CompleteEnqueueing();
        await handler.Run(queue, CancellationToken.None);
        Assert.Equal([text], errors);
        // The proxy object is itself a Sink, but the variable has the interface type, so it is
        // cast through object.
        Assert.Equal(["ProcessRequestResponse", "ProcessPayload"], ((Sink)(object)sink).Calls);
        Assert.Equal(2, pipeline.Ended); // the failed frame's and the payload's; the request's is handed on
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Marshal_ClientOddServerEvenIds()
    {
        var transport = new Lumo.Transports.DuplexPipeTransport(Lumo.Transports.DuplexPipeTransport.CreatePair().Left);
        var client = new Marshal(transport, false);
        var server = new Marshal(transport, true);
        // Both sides step by two from different starts, so ids chosen independently at the two
        // ends cannot collide.
        Assert.Equal([1, 3, 5], new[] { client.NewStreamId(), client.NewStreamId(), client.NewStreamId() });
        Assert.Equal([2, 4, 6], new[] { server.NewStreamId(), server.NewStreamId(), server.NewStreamId() });
        Assert.Null(client.RemoveChannel(9));
        Assert.Null(client.FindChannel(9));
    }

    // The stream cap reads this count on every request: it must follow adds, replacements and every kind of removal.
    [Fact]
    public void Marshal_CountFollowsTheTable()
    {
        var transport = new Lumo.Transports.DuplexPipeTransport(Lumo.Transports.DuplexPipeTransport.CreatePair().Left);
        var marshal = new Marshal(transport, true);
        StubChannel a = new(2), b = new(4), c = new(6), again = new(2);
        marshal.AddChannel(a);
        Assert.True(marshal.TryAddChannel(b));
        Assert.True(marshal.TryAddChannel(c));
        // TryAddChannel refuses an id that is taken, here 2, and leaves the table alone;
        // AddChannel below overwrites it instead.
        Assert.False(marshal.TryAddChannel(again));
        Assert.Equal(3, marshal.Count);
        marshal.AddChannel(again); // replaces the channel under id 2
        Assert.Equal(3, marshal.Count);
        // Removal by channel compares the instance and not just the id, so a late removal of the
        // replaced channel cannot throw out its successor.
        marshal.RemoveChannel(a); // no longer the one registered: stays
        Assert.Equal(3, marshal.Count);
        Assert.Same(b, marshal.RemoveChannel(4));
        Assert.Null(marshal.RemoveChannel(4));
        Assert.Equal(2, marshal.Count);
        marshal.ReleaseAllChannels(Lumo.Exceptions.ErrorCodes.ConnectionClose, "closed");
        Assert.Equal(0, marshal.Count);
        // Release disposes the two channels still in the table exactly once each.
        Assert.Equal((1, 1), (again.Disposed, c.Disposed));
    }

    private sealed class LinesLogger : AbstractLogger
    {
        public List<string> Lines { get; } = [];
        protected override void Write(string text) { lock (Lines) Lines.Add(text); }
    }

    /// <summary>
    /// The third frame is a keep-alive whose body bytes both have the continuation bit set, so its
    /// first number never ends. The last frame is well formed and therefore gets as far as the
    /// throwing sink.
    /// </summary>
    [Theory]
    [InlineData("", true)] // no header
    [InlineData("4C", true)] // one byte
    [InlineData("4C00 00 00000000 FFFF", true)] // undecodable body
    [InlineData("0000 00 00000000", true)] // refused frame type
    [InlineData("2C00 00 00000001 00000002", false)] // the sink throws: a fault of this side
    public async Task PeerFaultsLogOneLine_FaultsOfThisSideKeepTheirStack(string frame, bool peerFault)
    {
        var sink = DispatchProxy.Create<ILumoProtocol, ThrowingSink>();
        var logger = new LinesLogger();
        var handler = new ProtocolHandler(sink, new DefaultFrameDecoder(DefaultSerializer.Instance)) { Logger = logger };
        var queue = new AsyncQueue<Delivery>();
        queue.Enqueue(new Delivery(new ReadOnlySequence<byte>(Convert.FromHexString(frame.Replace(" ", "", StringComparison.Ordinal))), new CountingPipeline()));
        queue.CompleteEnqueueing();
        await handler.Run(queue, CancellationToken.None);
        // Single requires one log write per fault, and Run returning at all shows that neither
        // kind of fault escapes it.
        var line = Assert.Single(logger.Lines);
        // The trailing line break is trimmed first. A break left inside the text means a stack
        // trace, which is expected for this side's own faults and not for the peer's.
        Assert.Equal(peerFault, !line.TrimEnd('\n').Contains('\n', StringComparison.Ordinal));
    }

    public class ThrowingSink : DispatchProxy
    {
#pragma warning disable CA2201 // stands for a bug in our own code, the failure the handler must survive
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => throw new NullReferenceException("a bug of ours");
#pragma warning restore CA2201
    }
}
