/*
 * Checks typed command handlers end to end. PairAsync yields a connected client and server, five
 * nested handlers are registered under commands 1 to 5, and one session then calls them in turn.
 * String requests and replies pass through the session's serializer, raw byte sequences go through
 * as they are, and an exception in a handler has to reach the caller. The test ends on the server
 * side, with the adapter stored for the channel handler.
 */
using System.Buffers;
using Lumo.CommandHandlers;
using Lumo.Exceptions;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.CommandHandlers;

public class TypedHandlerAdapterTests
{
    private sealed class Notes : IFireAndForgetHandler<string>
    {
        /// <summary>
        /// Fire-and-forget returns no reply to await, so the handler reports through this task. Its
        /// continuations run asynchronously, which keeps the test body from resuming inside Handle.
        /// </summary>
        public TaskCompletionSource<string> Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Command => 1;
        public Task Handle(string request, LumoContext context) { Seen.TrySetResult(request); return Task.CompletedTask; }
    }

    private sealed class Raw : IRequestResponseHandler<ReadOnlySequence<byte>, ReadOnlySequence<byte>>
    {
        public int Command => 2;
        /// <summary>
        /// The added FF shows that the handler ran, while the bytes before it show that nothing
        /// re-encoded them: 0102 comes back as 0102FF.
        /// </summary>
        public Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context) =>
            Task.FromResult(new ReadOnlySequence<byte>([.. request.ToArray(), 0xFF]));
    }

    private sealed class Failing : IRequestResponseHandler<string, string>
    {
        public int Command => 3;
        public async Task<string> Handle(string request, LumoContext context)
        {
            // Yielding first means Handle has already returned an unfinished task when the
            // exception is thrown, so the failure has to be picked up from the task.
            await Task.Yield();
            throw new LumoSystemException("no " + request);
        }
    }

    private sealed class Counter : IRequestStreamHandler<string, string>
    {
        public int Command => 4;
        public IObservable<string> Handle(string request, LumoContext context) =>
            Lumo.Reactive.Publisher.Create<string>(o => { o.OnNext(request + "1"); o.OnNext(request + "2"); o.OnCompleted(); });
    }

    private sealed class Echo : IRequestChannelHandler<string, string>
    {
        public int Command => 5;
        public IObservable<string> Handle(string request, IPublisher<string> incoming, LumoContext context) =>
            incoming.Select(item => request + item);
    }

    [Fact]
    public async Task FourAdapters_ConvertWithTheSessionSerializer_BytesPassUnchanged_FailuresReachThePeer()
    {
        var (client, server, protocol) = await TestServer.PairAsync();
        var notes = new Notes();
        foreach (var handler in new ICommandHandler[] { notes, new Raw(), new Failing(), new Counter(), new Echo() }) protocol.HasCommandHandler(handler);
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);

        await session.FireAndForgetAsync(1, DefaultSerializer.Instance.Serialize("note"));
        Assert.Equal("note", await notes.Seen.Task.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("0102FF", Bytes.ToHex(await session.RequestResponseAsync(2, new ReadOnlySequence<byte>([1, 2])).WaitAsync(ScriptedPeer.Wait)));
        // ThrowsAny also accepts subclasses of LumoErrorException. The request "way" makes the
        // handler throw "no way", and that text must arrive unchanged.
        var failure = await Assert.ThrowsAnyAsync<LumoErrorException>(() => session.RequestResponseAsync<string, string>(3, "way").WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("no way", failure.Message);

        var items = new List<string>();
        var done = new TaskCompletionSource();
        session.RequestStream<string, string>(4, "n", 8).Subscribe(i => items.Add(i), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["n1", "n2"], items);

        var source = new Publisher<string>();
        var echoed = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        session.RequestChannel<string, string>(5, "re:", source, 8).Subscribe(i => echoed.TrySetResult(i));
        // Nothing signals when the channel has subscribed to the source, so "x" is published again
        // on each poll until an echo arrives. Further echoes do no harm, because TrySetResult
        // keeps the first.
        await SessionOpenCloseTests.WaitUntil(() => { source.OnNext("x"); return echoed.Task.IsCompleted; });
        Assert.Equal("re:x", await echoed.Task);

        var stored = server.FindSession(2)!.GetRequestChannelHandler(5);
        var adapter = Assert.IsType<RequestChannelHandlerAdapter>(stored);
        Assert.Equal((typeof(string), typeof(string), 5), (adapter.InputType, adapter.OutputType, adapter.Command));
        await client.DisposeAsync();
        server.Dispose();
    }
}
