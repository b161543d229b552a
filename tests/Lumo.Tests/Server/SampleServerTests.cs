/*
 * Runs the sample server in-process and talks to it over loopback TCP through the client, so
 * session opening, the four call styles and error replies are exercised end to end. One test takes
 * a single session through request-response, stream, channel and fire-and-forget in turn; the
 * other checks that a wrong version or an empty name is refused when a session is opened. Each
 * test starts its own server, connects the client before opening a session, and disposes the
 * client before the server.
 */
using System.Buffers;
using System.Text;
using Lumo.Exceptions;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;
using Lumo.Transports.Tcp;
using Server;

namespace Lumo.Tests.Server;

public class SampleServerTests
{
    private static ReadOnlySequence<byte> T(string text) => new(Encoding.UTF8.GetBytes(text));

    [Fact]
    public async Task DemoProtocol_AllFourModels_OverLoopback()
    {
        await using var server = await SampleServer.StartAsync();
        Assert.Equal("127.0.0.1", server.EndPoint.Address.ToString());
        var client = (LumoClient)TcpLumoClientBuilder.Create().UseServerAddress("127.0.0.1", server.EndPoint.Port).Build();
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);

        Assert.Equal("welcome, ann", await session.RequestResponseAsync<string, string>(DemoProtocol.Login, "ann").WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("abc", Encoding.UTF8.GetString((await session.RequestResponseAsync(DemoProtocol.Echo, T("abc"))).ToArray()));
        // A name of one space comes back as a business error, which the client rethrows with its
        // code and message. The session survives it, as the calls below reuse it.
        var biz = await Assert.ThrowsAsync<ApplicationBizErrorException>(() => session.RequestResponseAsync<string, string>(DemoProtocol.Login, " "));
        Assert.Equal((1001, "A name is required."), (biz.BizErrorCode, biz.Message));

        var pushes = new List<string>();
        var done = new TaskCompletionSource();
        // The argument "3" yields three items. A stream error goes into the same completion
        // source, so it surfaces at the await instead of as a timeout.
        session.RequestStream<string, string>(DemoProtocol.Pushes, "3").Subscribe(p => pushes.Add(p), e => done.TrySetException(e), () => done.TrySetResult());
        await done.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["push 1", "push 2", "push 3"], pushes);

        var source = new WatchedPublisher<string>();
        var shouted = new List<string>();
        var shoutDone = new TaskCompletionSource();
        session.RequestChannel<string, string>(DemoProtocol.Shout, "", source).Subscribe(s => { lock (shouted) shouted.Add(s); }, () => shoutDone.TrySetResult());
        // Without this wait the first items could be pushed before the channel has subscribed and
        // would be lost.
        await source.Subscribed;
        source.OnNext("hi");
        source.OnNext("there");
        source.OnCompleted();
        await shoutDone.Task.WaitAsync(ScriptedPeer.Wait);
        Assert.Equal(["HI", "THERE"], shouted);

        var notice = new TaskCompletionSource<string>();
        // Registered before the poke is sent, because the notice arrives as a separate message and
        // could otherwise come before its handler exists.
        session.RegisterFireAndForgetHandler(DemoProtocol.Notice, b => { notice.TrySetResult(Encoding.UTF8.GetString(b.ToArray())); return Task.CompletedTask; });
        await session.FireAndForgetAsync(DemoProtocol.Poke, T("ping"));
        Assert.Equal("ping", await notice.Task.WaitAsync(ScriptedPeer.Wait));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task DemoProtocol_RefusesWrongVersionAndEmptyName()
    {
        await using var server = await SampleServer.StartAsync();
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions());
        await client.ConnectAsync();
        var wrong = await Assert.ThrowsAsync<UnsupportedSessionException>(() => client.OpenSessionAsync(DemoProtocol.Name, "9", "ann").WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("Unsupported protocol version: 9.", wrong.Message);
        // Uses the same client again: a refused session leaves the connection open for another
        // attempt.
        await Assert.ThrowsAsync<CredentialsErrorException>(() => client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "").WaitAsync(ScriptedPeer.Wait));
        await client.DisposeAsync();
    }
}
