/*
 * Measures how much the managed heap grows over a baseline while the sample server, in the same
 * process, faces clients that don't read or don't finish their frames. The first test floods it
 * from one connection, samples the peak, then closes and waits for the memory to be released. The
 * second leaves 2000 connections in mid-frame and checks that a normal client is still served. The
 * figures cover the whole process, so they include what the client side holds.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;
using Xunit.Abstractions;
using Lumo.Protocol.Frames;
using Lumo.Tests.Core.Sessions;
using Lumo.Tests.TestSupport;
using Lumo.Transports.Tcp;
using Server;

namespace Lumo.Tests.Server;

/// <summary>
/// The name ties this definition to the Collection attribute on the test class, so both must use
/// the same one. Without the match the tests could run beside others, whose allocations would enter
/// the readings.
/// </summary>
[CollectionDefinition(nameof(HostMemoryTests), DisableParallelization = true)]
public sealed class HostMemoryCollection;

/// <summary>The server's heap under clients that ask for much and read nothing; measured in this process, so these
/// run alone.</summary>
[Collection(nameof(HostMemoryTests))]
public class HostMemoryTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// collection frees what they held. The result is close to the live objects only.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    [Fact]
    public async Task NonReadingClient_WithThousandsOfStreams_StaysBounded_AndIsFreedWhenItCloses()
    {
        await using var server = await SampleServer.StartAsync();
        // Taken after the start, so the server's own fixed cost doesn't count as growth.
        var baseline = Heap();
        var peer = await RawPeer.ConnectAsync(server.EndPoint);
        // A small receive buffer fills soon when nobody reads, so the server's sends back up early
        // in the test.
        peer.Socket.ReceiveBufferSize = 4096;
        var count = DefaultSerializer.Instance.Serialize("1000");
        var echo = new ReadOnlySequence<byte>(new byte[32 * 1024]);
        // Four sessions with the odd stream ids 1 to 999 make 4 x 500 = 2000 streams. Each
        // session's requests are gathered and sent in one go.
        for (var session = 1; session <= 4; session++)
        {
            await peer.SendCreateSessionAsync(session);
            var packets = new List<byte>();
            for (var stream = 1; stream < 1000; stream += 2)
                packets.AddRange(RawPeer.Builder.Build(RequestStream.Create(session, stream, 1000, DemoProtocol.Pushes, count, false, false)).ToArray());
            await peer.SendAsync([.. packets]);
        }
        // Then some 128 MB of echo requests; the sends stall once the server has stopped reading.
        var sending = Task.Run(async () =>
        {
            try
            {
                // 4000 requests of 32 KiB each. The ids go on from 1001, so they don't clash with
                // the streams already open in session 1.
                for (var stream = 1001; stream < 9001; stream += 2)
                    await peer.SendAsync(RawPeer.Builder.Build(Lumo.Protocol.Frames.RequestResponse.Create(1, stream, DemoProtocol.Echo, echo, false, false)));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed by the test.
            }
        });
        // Let the server produce what it will. With 16 MiB allowed to wait for sending and as much read ahead, it
        // holds those, the frames taken meanwhile and the open streams: well under what 2000 streams of 1000 pushes
        // and 128 MB of echoes would take (about twice that, request and reply).
        var watch = Stopwatch.StartNew();
        long peak = 0;
        // Samples for three seconds, as the load builds up over time and a single reading could
        // miss the highest point.
        while (watch.Elapsed < TimeSpan.FromSeconds(3))
        {
            peak = Math.Max(peak, Heap() - baseline);
            await Task.Delay(200);
        }
        output.WriteLine($"held while not reading: {peak / 1024 / 1024} MB");
        Assert.True(peak < 96L * 1024 * 1024, $"held {peak} bytes");

        // The dispose has to come before the await: it breaks off a stalled send, which otherwise
        // might never return. The sending task then ends through its catch.
        peer.Dispose();
        await sending;
        await SessionOpenCloseTests.WaitUntil(() => server.ConnectionCount == 0);
        long after = 0;
        // Memory may be released a little after the connection count reaches zero, so up to 50
        // readings are taken and the first one below 8 MiB ends the wait.
        for (var i = 0; i < 50; i++)
        {
            after = Heap() - baseline;
            if (after < 8L * 1024 * 1024) break;
            await Task.Delay(100);
        }
        output.WriteLine($"held after the close: {after / 1024} KB");
        Assert.True(after < 8L * 1024 * 1024, $"held {after} bytes after the close");
    }

    [Fact]
    public async Task WellBehavedClient_IsServed_While2000HalfFrameConnectionsWait()
    {
        await using var server = await SampleServer.StartAsync();
        var idle = new List<RawPeer>();
        try
        {
            var baseline = Heap();
            for (var i = 0; i < 2000; i++)
            {
                var peer = await RawPeer.ConnectAsync(server.EndPoint);
                // Announces 64 bytes but sends three, so the server has to keep an unfinished
                // frame for each connection.
                await peer.SendHexAsync("00000040 4C00 00");
                idle.Add(peer);
            }
            await SessionOpenCloseTests.WaitUntil(() => server.ConnectionCount == 2000);
            output.WriteLine($"2000 half frames hold {(Heap() - baseline) / 2000} bytes each, client side included");

            var client = new LumoClient(new TcpLumoClientTransport("127.0.0.1", server.EndPoint.Port), new LumoOptions { KeepAliveInterval = TimeSpan.Zero });
            await client.ConnectAsync();
            var session = await client.OpenSessionAsync(DemoProtocol.Name, DemoProtocol.Version, "ann").WaitAsync(ScriptedPeer.Wait);
            var watch = Stopwatch.StartNew();
            var payload = new ReadOnlySequence<byte>(new byte[64]);
            // The requests run one after another, and each has its own time limit, so a server
            // held up by the waiting connections fails the test here.
            for (var i = 0; i < 200; i++) await session.RequestResponseAsync(DemoProtocol.Echo, payload).WaitAsync(ScriptedPeer.Wait);
            output.WriteLine($"200 round trips beside them: {watch.Elapsed.TotalMilliseconds:0} ms");
            await client.DisposeAsync();
            // The count may still include the client just disposed, so it can be above 2000 but
            // must not fall below.
            Assert.True(server.ConnectionCount >= 2000, "a waiting half frame was dropped before its time");
        }
        finally
        {
            // Runs after a failed check too, so the sockets don't stay open for the tests that
            // follow.
            idle.ForEach(p => p.Dispose());
        }
    }
}
