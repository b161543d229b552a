/*
 * Starts a server for each test with its limits set through the options, then goes past a limit
 * with raw bytes from a RawPeer or with requests from a LumoClient. Tests of time limits put a
 * manual clock on the server and switch the other limit off, so the number of active timers shows
 * when the one under test is running. As the server works concurrently, tests wait for its timers
 * or connection count before the next step. Connection errors are read first, and then the close
 * is checked.
 */
using System.Buffers;
using System.Text;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;
using Lumo.Transports.Tcp;
using Server;

namespace Lumo.Tests.Server;

/// <summary>The sample server against clients that misbehave: what it answers and when it lets go.</summary>
public class HostLimitsTests
{
    /// <summary>
    /// Switches a time limit off, so that only the limit under test adds timers to the manual
    /// clock.
    /// </summary>
    private static readonly TimeSpan Never = Timeout.InfiniteTimeSpan;

    private static Task<SampleServer> StartAsync(Action<TcpLumoHostOptions> configure) => SampleServer.StartAsync(configure: configure);

    /// <summary>
    /// The first four bytes give the length of what follows, high byte first and without
    /// themselves: 00000009 is followed by nine bytes. 01000001 is 16777217, one above the maximum,
    /// and FFFFFFFE reads as -2 because the length is signed. Both are refused on the prefix,
    /// though only one more byte was sent.
    /// </summary>
    [Theory]
    [InlineData("00000000", "未知错误")] // no header at all
    [InlineData("00000001 4C", "未知错误")] // one byte
    [InlineData("00000009 4C00 00 00000000 FFFF", "未知错误")] // keep-alive whose body is no protocol buffer
    [InlineData("00000007 2C00 00 00000001", "未知错误")] // request-response without its command field
    [InlineData("01000001 00", "Frame length 16777217 exceeds the maximum 16777216.")]
    [InlineData("FFFFFFFE 00", "Frame length -2 is negative.")]
    public async Task MalformedFrame_IsAConnectionError_WithTheSpecifiedText(string packet, string text)
    {
        await using var server = await StartAsync(_ => { });
        using var peer = await RawPeer.ConnectAsync(server.EndPoint);
        await peer.SendHexAsync(packet);
        var error = await peer.ExpectErrorAsync();
        // Session 0 and stream 0 mark an error of the whole connection.
        Assert.Equal((0, 0, ErrorCodes.ConnectionError, text), (error.Session, error.Stream, error.ErrorCode, error.GetErrorText()));
        Assert.True(await peer.ClosedByServerAsync());
    }

    [Fact]
    public async Task HalfAFrame_IsClosedOnceItsTimeHasPassed()
    {
        var clock = new ManualTimeProvider();
        // This peer never opens a session, so the sessionless limit would otherwise also run and
        // could close the connection with a different text.
        await using var server = await StartAsync(o => { o.Clock = clock; o.SessionlessTimeout = Never; });
        using var peer = await RawPeer.ConnectAsync(server.EndPoint);
        // Announces 16 bytes and sends two of them.
        await peer.SendHexAsync("00000010 4C00");
        // The timer starts only when the server has read these bytes. Moving the clock earlier
        // would not count towards the limit.
        await SessionOpenCloseTests.WaitUntil(() => clock.ActiveTimers == 1);
        clock.Advance(TimeSpan.FromSeconds(29));
        await peer.SendHexAsync("00"); // still the same frame: its clock does not restart
        clock.Advance(TimeSpan.FromSeconds(1));
        var error = await peer.ExpectErrorAsync();
        Assert.Equal((ErrorCodes.ConnectionError, "No whole frame arrived within 30 seconds of its first byte."), (error.ErrorCode, error.GetErrorText()));
        Assert.True(await peer.ClosedByServerAsync());
    }

    [Fact]
    public async Task ConnectionWithoutASession_IsClosed_OneWithASessionStays()
    {
        var clock = new ManualTimeProvider();
        // With the limit for partial frames off, the timers counted below are not those of
        // unfinished frames.
        await using var server = await StartAsync(o => { o.Clock = clock; o.PartialFrameTimeout = Never; });
        using var idle = await RawPeer.ConnectAsync(server.EndPoint);
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);
        // Time may move only once the idle connection's limit is running, or the advance would
        // pass without effect.
        await SessionOpenCloseTests.WaitUntil(() => clock.ActiveTimers == 2);

        clock.Advance(TimeSpan.FromSeconds(30));
        var error = await idle.ExpectErrorAsync();
        Assert.Equal((ErrorCodes.ConnectionError, "No session was opened within 30 seconds."), (error.ErrorCode, error.GetErrorText()));
        Assert.True(await idle.ClosedByServerAsync());

        // Brings the total to 90 seconds, three times the limit, and the connection with a session
        // still answers.
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal("welcome, ann", await session.RequestResponseAsync<string, string>(DemoProtocol.Login, "ann").WaitAsync(ScriptedPeer.Wait));
        await client.DisposeAsync();
    }

    [Fact]
    public async Task ConnectionAboveTheCap_IsToldAndClosed_AndAPlaceFreesUp()
    {
        await using var server = await StartAsync(o => o.MaxConnections = 2);
        using var first = await RawPeer.ConnectAsync(server.EndPoint);
        using var second = await RawPeer.ConnectAsync(server.EndPoint);
        // Both places must be taken before the third connects, so that the third is surely the one
        // turned away.
        await SessionOpenCloseTests.WaitUntil(() => server.ConnectionCount == 2);
        using (var third = await RawPeer.ConnectAsync(server.EndPoint))
        {
            var error = await third.ExpectErrorAsync();
            Assert.Equal((ErrorCodes.ConnectionError, "The server is full: at most 2 connections."), (error.ErrorCode, error.GetErrorText()));
            Assert.True(await third.ClosedByServerAsync());
        }
        first.Dispose();
        // The server notices the disconnect in its own time; connecting before the count drops
        // could be refused again.
        await SessionOpenCloseTests.WaitUntil(() => server.ConnectionCount == 1);
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        await client.ConnectAsync();
        await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);
        await client.DisposeAsync();
    }

    [Fact]
    public async Task StreamAboveTheCap_FailsThatStreamOnly()
    {
        await using var server = await StartAsync(o => o.MaxStreamsPerSession = 2);
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);
        var sources = new[] { new Publisher<string>(), new Publisher<string>() };
        var echoes = new List<string>();
        // ToList runs the lazy query now. Without it nothing would be subscribed and neither
        // channel would be opened.
        var subscriptions = sources.Select(s => session.RequestChannel<string, string>(DemoProtocol.Shout, "", s).Subscribe(e => { lock (echoes) echoes.Add(e); })).ToList();
        // The source is subscribed once the server asks for items: until then an item is not seen.
        await SessionOpenCloseTests.WaitUntil(() =>
        {
            // Runs again on each poll, so several items may be sent until one comes back. The
            // second channel was opened last, so its echo is taken to mean that both places are in
            // use.
            sources[1].OnNext("open");
            lock (echoes) return echoes.Count > 0;
        });

        // The echo request would be the third stream. It alone fails, while the session goes on to
        // serve the later echoes.
        var refused = await Assert.ThrowsAsync<ApplicationErrorException>(() => session.RequestResponseAsync(DemoProtocol.Echo, new ReadOnlySequence<byte>("x"u8.ToArray())).WaitAsync(ScriptedPeer.Wait));
        Assert.Equal("Too many open streams: at most 2 per session.", refused.Message);

        sources[0].OnCompleted();
        sources[1].OnCompleted();
        string? echoed = null;
        // The server frees the places some time after the sources complete, so a refusal is
        // retried up to 500 times with 10 ms between tries.
        for (var i = 0; i < 500 && echoed is null; i++)
        {
            echoed = await TryEchoAsync(session);
            if (echoed is null) await Task.Delay(10);
        }
        Assert.Equal("x", echoed);
        subscriptions.ForEach(s => s.Dispose());
        await client.DisposeAsync();
    }

    [Fact]
    public async Task FrameLargerThanTheReadAheadLimit_StillArrivesWhole()
    {
        // The limit is 1 MiB and the frame about 4 MiB, so one frame alone exceeds it in both
        // directions and must still pass.
        await using var server = await StartAsync(o => o.MaxSendQueueBytes = 1024 * 1024);
        var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
        await client.ConnectAsync();
        var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);
        var big = new byte[4 * 1024 * 1024];
        // Marks the last byte, so that a tail lost or left as zeros is found even when the length
        // is right.
        big[^1] = 7;
        var echoed = await session.RequestResponseAsync(DemoProtocol.Echo, new ReadOnlySequence<byte>(big)).WaitAsync(ScriptedPeer.Wait);
        Assert.Equal((big.Length, (byte)7), (echoed.Length, echoed.ToArray()[^1]));
        await client.DisposeAsync();
    }

    /// <summary>
    /// Returns null only when the server refuses the request, which the caller takes as a reason to
    /// retry. A timeout or another failure passes through and ends the test.
    /// </summary>
    private static async Task<string?> TryEchoAsync(ISession session)
    {
        try
        {
            return Encoding.UTF8.GetString((await session.RequestResponseAsync(DemoProtocol.Echo, new ReadOnlySequence<byte>("x"u8.ToArray())).WaitAsync(ScriptedPeer.Wait)).ToArray());
        }
        catch (ApplicationErrorException)
        {
            return null;
        }
    }
}
