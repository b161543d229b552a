/*
 * Checks a session's life from the client's side: opening, refusal, time limit, closing from
 * either end and the range of ids. A ScriptedPeer plays the server, so a test starts an operation,
 * awaits the frame it sends and then sends a hand-built answer. Tests of the time limit give the
 * client a manual clock and move it only after the CreateSession frame was seen. WaitUntil polls
 * for state that changes without a frame to await, and the responder and server tests use it too.
 */
using System.Buffers;
using Lumo.Exceptions;
using Lumo.Protocol;
using Lumo.Protocol.Frames;
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Sessions;

public class SessionOpenCloseTests
{
    [Fact]
    public async Task Open_SendsCreateSession_AndAcceptOpens_IdsFromTwo()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        Assert.Equal(SessionStatus.Opened, session.Status);
        // The first session of a client gets id 2, and the second one opened below gets 3.
        Assert.Equal(2, session.Id);
        Assert.NotEqual((ushort)0, client.From);
        Assert.NotEqual((ushort)65535, client.From);
        Assert.Equal(((ushort)9, 4567), (client.To, client.UdpPort));
        Assert.Equal((client.From, (ushort)9, "127.0.0.1", 4567), peer.Transport.UdpBinding);

        // Left running on purpose: the open can finish only after the peer has answered, so
        // awaiting it here would wait for an accept that is sent further down.
        var second = client.OpenSessionAsync("p", "1", "c");
        var create = peer.Decoder.ToCreateSession(await peer.ExpectAsync(FrameTypes.CreateSession));
        Assert.Equal((3, "p", "1", "c", client.From), (create.Session, create.Protocol, create.Version, create.Credentials, create.From));
        peer.Send(peer.Builder.Build(AcceptSession.Create(3, "127.0.0.1", 4567, create.From, 9)));
        Assert.Equal(3, (await second).Id);
    }

    /// <summary>
    /// Each error code must map to its own exception type. ThrowsAnyAsync also accepts subclasses,
    /// so the IsType check afterwards pins the exact one.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodes.InvalidSession, typeof(InvalidSessionException))]
    [InlineData(ErrorCodes.UnsupportedSession, typeof(UnsupportedSessionException))]
    [InlineData(ErrorCodes.RejectedSession, typeof(RejectedSessionException))]
    [InlineData(ErrorCodes.CredentialsError, typeof(CredentialsErrorException))]
    public async Task Open_RefusedBySessionError_FailsAndStaysInit(ErrorCodes code, Type expected)
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        await client.ConnectAsync();
        var opening = client.OpenSessionAsync("p", "1", "c");
        await peer.ExpectAsync(FrameTypes.CreateSession);
        // Stream 0 makes this an error about session 2 itself and not about one of its streams.
        peer.Send(peer.Builder.Build(Error.Create(2, 0, code, "no")));
        var ex = await Assert.ThrowsAnyAsync<LumoErrorException>(() => opening.WaitAsync(ScriptedPeer.Wait));
        Assert.IsType(expected, ex);
        Assert.Equal("no", ex.Message);
        var session = client.FindSession(2)!;
        // A refused session stays listed with its client and goes back to, or remains in, the
        // state before opening, so a request on it is rejected as not opened.
        Assert.Equal(SessionStatus.Init, session.Status);
        Assert.Equal("会话未打开", Assert.Throws<InvalidOperationException>(() => session.RequestStream(1)).Message);
    }

    [Fact]
    public async Task Open_Unanswered_TimesOutAfterThirtySeconds()
    {
        await using var peer = new ScriptedPeer();
        var clock = new ManualTimeProvider();
        var client = new LumoClient(peer.Transport, new LumoOptions { KeepAliveInterval = TimeSpan.Zero }) { Clock = clock };
        await client.ConnectAsync();
        var opening = client.OpenSessionAsync("p", "1", "c");
        await peer.ExpectAsync(FrameTypes.CreateSession);
        // One second short of the limit the open must still be pending; the next second brings the
        // total to exactly 30 and has to end it.
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.False(opening.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(1));
        var ex = await Assert.ThrowsAsync<TimeoutException>(() => opening.WaitAsync(ScriptedPeer.Wait));
        // WaitAsync also throws a TimeoutException when its own real-time wait runs out. The
        // message shows that this one came from the client's limit.
        Assert.Equal("30 seconds.", ex.Message);
    }

    [Fact]
    public async Task Open_AnsweredBySessionClose_DropsSession_OpenFailsOnlyAtTimeLimit()
    {
        await using var peer = new ScriptedPeer();
        var clock = new ManualTimeProvider();
        var client = new LumoClient(peer.Transport, new LumoOptions { KeepAliveInterval = TimeSpan.Zero }) { Clock = clock };
        await client.ConnectAsync();
        var opening = client.OpenSessionAsync("p", "1", "c");
        await peer.ExpectAsync(FrameTypes.CreateSession);
        peer.Send(peer.Builder.Build(Error.Create(2, 0, ErrorCodes.SessionClose, "x")));
        // The error removes the session from the client but doesn't complete the pending open.
        // Only the time limit ends it, so the caller still sees a timeout.
        await WaitUntil(() => client.FindSession(2) is null);
        Assert.False(opening.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAsync<TimeoutException>(() => opening.WaitAsync(ScriptedPeer.Wait));
    }

    [Fact]
    public async Task Close_SendsCloseSessionOnce_ThenCallsFail()
    {
        await using var peer = new ScriptedPeer();
        var (_, session) = await peer.OpenAsync();
        await session.CloseAsync();
        Assert.Equal(2, peer.Decoder.ToCloseSession(await peer.ExpectAsync(FrameTypes.CloseSession)).Session);
        // Both ways of closing are repeated on a session that is already closed; the silence check
        // below covers the two calls together.
        await session.CloseAsync();
        session.Close();
        await peer.ExpectSilenceAsync();
        // A closed session reports a different text from one that was never opened, so callers can
        // tell the two states apart.
        Assert.Equal("会话已关闭", (await Assert.ThrowsAsync<InvalidOperationException>(() => session.RequestResponseAsync(1))).Message);
    }

    [Fact]
    public async Task Close_OnInitSession_SendsNothing()
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        await client.ConnectAsync();
        // CreateSession only makes the local object. The peer hasn't heard of it, so closing it
        // has nothing to announce.
        var session = client.CreateSession("p", "1", "c");
        await session.CloseAsync();
        await peer.ExpectSilenceAsync();
    }

    [Fact]
    public async Task PeerClose_IsAnsweredRemovedAndReported_PendingRequestsFail()
    {
        await using var peer = new ScriptedPeer();
        var (client, session) = await peer.OpenAsync();
        ISession? closed = null;
        client.OnSessionClosed += e => closed = e.Target;
        // Stays unanswered, so the close finds a request in flight. Awaiting its frame next makes
        // sure it was sent before the peer closes.
        var pending = session.RequestResponseAsync(5, ReadOnlySequence<byte>.Empty);
        await peer.ExpectAsync(FrameTypes.RequestResponse);

        peer.Send(peer.Builder.Build(CloseSession.Create(2)));
        Assert.Equal(2, peer.Decoder.ToCloseSessionOk(await peer.ExpectAsync(FrameTypes.CloseSessionOk)).Session);
        var ex = await Assert.ThrowsAsync<SessionCloseException>(() => pending.WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("The session has been closed.", ex.Message);
        // The event can come after the pending request has failed, so it is polled for and not
        // checked at once.
        await WaitUntil(() => closed is not null);
        Assert.Same(session, closed);
        Assert.Null(client.FindSession(2));
        Assert.Equal(SessionStatus.Closed, session.Status);
    }

    [Fact]
    public async Task PeerClose_ForUnknownSession_OnlyGetsCloseSessionOk()
    {
        await using var peer = new ScriptedPeer();
        var (client, _) = await peer.OpenAsync();
        // No session has id 77. The acknowledgement still carries that id back, and session 2 has
        // to stay untouched.
        peer.Send(peer.Builder.Build(CloseSession.Create(77)));
        Assert.Equal(77, ProtocolHelpers.PeekSessionId(await peer.ExpectAsync(FrameTypes.CloseSessionOk)));
        await peer.ExpectSilenceAsync();
        Assert.NotNull(client.FindSession(2));
    }

    [Fact]
    public async Task CreateSession_ArgumentsAndClosedConnection()
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        // An empty protocol name counts as a missing one and raises ArgumentNullException, not a
        // plain ArgumentException.
        Assert.Equal("protocol", Assert.Throws<ArgumentNullException>(() => client.CreateSession("", "1", "c")).ParamName);
        await client.ConnectAsync();
        await client.CloseConnectionAsync();
        Assert.Equal("The connection has been closed.", Assert.Throws<InvalidOperationException>(() => client.CreateSession("p", "1", "c")).Message);
        // The refused calls must not leave a half-made session in the list.
        Assert.Empty(client.Sessions);
        client.Dispose();
        // After Dispose the same call fails with another exception type than after a mere close,
        // so disposal is tested last.
        Assert.Throws<ObjectDisposedException>(() => client.CreateSession("p", "1", "c"));
    }

    [Fact]
    public async Task SessionIds_BeyondOneByte_AreRefused()
    {
        await using var peer = new ScriptedPeer();
        var client = new LumoClient(peer.Transport, new LumoOptions());
        // Ids 2 to 255 give 254 sessions. The next would be 256, which doesn't fit in one byte, so
        // it is refused and the count stays at 254. No connection is needed for this.
        for (var i = 2; i <= 255; i++) Assert.Equal(i, client.CreateSession("p", "1", "c").Id);
        Assert.Throws<InvalidOperationException>(() => client.CreateSession("p", "1", "c"));
        Assert.Equal(254, client.Sessions.Count);
    }

    /// <summary>
    /// Checks the condition about every 5 ms and throws once ScriptedPeer.Wait has passed. A
    /// condition that already holds returns at once. It can be called many times and on different
    /// threads, so it must take the locks its data needs and tolerate being repeated.
    /// </summary>
    internal static async Task WaitUntil(Func<bool> condition)
    {
        // Uses real time, so a test that has stopped or moved a manual clock still gets a working
        // deadline.
        var deadline = DateTime.UtcNow + ScriptedPeer.Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached");
            await Task.Delay(5);
        }
    }
}
