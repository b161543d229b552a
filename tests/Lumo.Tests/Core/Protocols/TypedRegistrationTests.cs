/*
 * Runs typed handlers end to end over a connected client and server pair. Strings are serialized
 * on one side, handled on the other and converted back, for a single response and for a stream.
 */
using System.Buffers;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Protocols;

public class TypedRegistrationTests
{
    [Fact]
    public async Task TypedHandlers_ConvertThroughTheSessionSerializer()
    {
        var (client, server, protocol) = await TestServer.PairAsync();
        // Handlers are registered before the session opens and are found by command number, 1 or
        // 2.
        protocol.HasRequestResponseHandler<string, string>(1, (name, _) => Task.FromResult("hi " + name));
        protocol.HasRequestStreamHandler<string, string>(2, (text, _) => Lumo.Reactive.Publisher.Create<string>(o => { o.OnNext(text + "1"); o.OnNext(text + "2"); o.OnCompleted(); }));
        var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
        Assert.Equal("hi bo", await session.RequestResponseAsync<string, string>(1, "bo").WaitAsync(ScriptedPeer.Wait));
        var items = new List<string>();
        var done = new TaskCompletionSource();
        // The items are read only after completion is signalled, so the list needs no lock. A
        // stream that never completes shows up as a timeout.
        session.RequestStream<string, string>(2, "x").Subscribe(i => items.Add(i), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["x1", "x2"], items);
        // No value travels as an empty payload, which reads back as the empty text.
        Assert.Equal("hi ", await session.RequestResponseAsync<string, string>(1, null!).WaitAsync(ScriptedPeer.Wait));
        await client.DisposeAsync();
        server.Dispose();
    }
}
