/*
 * Checks how LumoStream carries bytes between a transport stream and its Input and Output pipes,
 * using a FakeTransportStream to script reads and hold writes. The tests attach handlers and hooks
 * before Start, then feed or write bytes; where they check shutdown, they wait on Completion first
 * so that both pumps have ended. Two further tests cover the loopback pair and the default pipe
 * options without a LumoStream. SessionsWait polls for states that offer no task to await.
 */
using System.Buffers;
using Lumo.Tests.TestSupport;
using Lumo.Transports;

namespace Lumo.Tests.Transports;

public class LumoStreamTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Counts calls to the protected OnCompleted, so a test can show that it runs exactly once.
    /// </summary>
    private sealed class CountingStream(ITransportStream stream) : LumoStream(stream)
    {
        public int Completed;
        protected override void OnCompleted() => Interlocked.Increment(ref Completed);
    }

    /// <summary>
    /// Both hooks record the call before throwing, so a test can tell that a hook ran and that its
    /// exception did not stop the pump.
    /// </summary>
    private sealed class ThrowingInterceptor : InterceptorBase
    {
        public List<int> Received { get; } = [];
        public int Sent;

        public override void OnDataReceived(int received, Func<byte[]> dataGetter)
        {
            lock (Received) Received.Add(received);
            throw new InvalidOperationException("hook");
        }

        public override void OnDataSent(ReadOnlySequence<byte> data)
        {
            Interlocked.Increment(ref Sent);
            throw new InvalidOperationException("hook");
        }
    }

    [Fact]
    public async Task PeerClose_OneClosedEvent_BothPumpsFinish_LoggedOnce()
    {
        var fake = new FakeTransportStream();
        var logger = new RecordingLogger();
        var stream = new CountingStream(fake) { Logger = logger };
        var events = new List<ConnectionClosedEventArgs>();
        stream.OnClosed += e => { lock (events) events.Add(e); };
        // Handlers run in the order they were added, so the event is recorded before this one
        // throws. The pumps must still finish despite the failure.
        stream.OnClosed += _ => throw new InvalidOperationException("handler");
        stream.Start();
        fake.Receive(1, 2, 3);
        fake.PeerClose();
        await stream.Completion.WaitAsync(Wait);

        var e = Assert.Single(events);
        // The close comes from a zero-byte read rather than a socket error, hence the native code
        // 0.
        Assert.Equal((ConnectionErrorCode.ClosedByPeer, 0, "Connection has been closed by peer."), (e.ErrorCode, e.NativeErrorCode, e.Message));
        Assert.Same(stream, e.Target);
        Assert.Equal(1, stream.Completed);
        // Both pumps end on this close, yet only one line may be logged.
        Assert.Equal(1, logger.Count("lumo stream is closed..."));
        // The frame loop still reads what arrived before the close, then the end of data.
        var read = await stream.Input.ReadAsync();
        Assert.Equal([1, 2, 3], read.Buffer.ToArray());
        Assert.True(read.IsCompleted);
    }

    [Fact]
    public async Task Dispose_NoClosedEvent_PumpsFinishOnce_SecondDisposeDoesNothing()
    {
        var fake = new FakeTransportStream();
        var stream = new CountingStream(fake) { Logger = new RecordingLogger() };
        var closed = 0;
        stream.OnClosed += _ => Interlocked.Increment(ref closed);
        stream.Start();
        // Gives the pumps time to reach their waits, so that Dispose has to break off a pending
        // read.
        await Task.Delay(20);
        stream.Dispose();
        stream.Dispose();
        await stream.Completion.WaitAsync(Wait);
        // A local Dispose raises no closed event, and the second call neither completes the stream
        // again nor disposes the transport again.
        Assert.Equal((0, 1, 1), (closed, stream.Completed, fake.DisposeCount));
    }

    [Fact]
    public async Task PacketsQueuedDuringAPendingWrite_LeaveTogetherInTheNextWrite_InOrder()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only write 0 is held; packets written meanwhile pile up in the Output pipe.
        var fake = new FakeTransportStream { HoldWrite = i => i == 0 ? release.Task : Task.CompletedTask };
        var stream = new LumoStream(fake) { Logger = new RecordingLogger() };
        stream.Start();
        await stream.Output.WriteAsync(new byte[] { 0xA0 });
        // Makes sure 0xA0 has left the pipe alone. Without this wait the first write could also
        // pick up later packets, and the split asserted below would not hold.
        await fake.FirstWriteStarted.Task.WaitAsync(Wait);
        await stream.Output.WriteAsync(new byte[] { 0xB0, 0xB1 });
        await stream.Output.WriteAsync(new byte[] { 0xC0 });
        await stream.Output.WriteAsync(new byte[] { 0xD0, 0xD1, 0xD2 });
        release.SetResult();
        await SessionsWait(() => { lock (fake.Writes) return fake.Writes.Count == 2; });
        lock (fake.Writes)
        {
            Assert.Equal([0xA0], fake.Writes[0]);
            // The three packets of 2, 1 and 3 bytes leave as one write of 6 bytes.
            Assert.Equal([0xB0, 0xB1, 0xC0, 0xD0, 0xD1, 0xD2], fake.Writes[1]);
        }
        // Bytes still buffered when the writer completes are written before the pump ends.
        await stream.Output.WriteAsync(new byte[] { 0xE0 });
        // Completes the writer right after the last byte, without waiting for it to be sent, so
        // the pump may meet the data and the completion together.
        await stream.Output.CompleteAsync();
        await SessionsWait(() => { lock (fake.Writes) return fake.Writes.Count == 3; });
        stream.Dispose();
    }

    [Fact]
    public async Task InterceptorHooks_SeeEveryRead_IncludingTheZeroByteOne_AndTheirFailuresStopNothing()
    {
        var fake = new FakeTransportStream();
        var interceptor = new ThrowingInterceptor();
        var stream = new LumoStream(fake) { Logger = new RecordingLogger(), Interceptor = interceptor };
        stream.Start();
        fake.Receive(7, 8);
        await stream.Output.WriteAsync(new byte[] { 9 });
        // The write must have started before the peer closes, or the close could end the pumps
        // before the byte goes out.
        await fake.FirstWriteStarted.Task.WaitAsync(Wait);
        fake.PeerClose();
        await stream.Completion.WaitAsync(Wait);
        // The read of 7 and 8 reports 2 bytes, and the peer's close reports 0.
        lock (interceptor.Received) Assert.Equal([2, 0], interceptor.Received);
        Assert.Equal(1, interceptor.Sent);
        // The received bytes still reach Input, although the hook threw while handling them.
        Assert.Equal([7, 8], (await stream.Input.ReadAsync()).Buffer.ToArray());
    }

    [Fact]
    public async Task Loopback_FrontAndBeyondAreJoined_BothWays()
    {
        var loopback = new LoopbackTransport();
        using var beyond = loopback.Beyond;
        await loopback.Output.WriteAsync(new byte[] { 1, 2 });
        var atBack = await beyond.Input.ReadAsync();
        Assert.Equal([1, 2], atBack.Buffer.ToArray());
        // Marks both bytes as consumed; a pipe read has to be followed by AdvanceTo before the
        // next read.
        beyond.Input.AdvanceTo(atBack.Buffer.End);
        await beyond.Output.WriteAsync(new byte[] { 3 });
        Assert.Equal([3], (await loopback.Input.ReadAsync()).Buffer.ToArray());
        Assert.Same(loopback.Back.Input, beyond.Input);
        Assert.Throws<NotImplementedException>(() => loopback.Id);
        Assert.Throws<NotImplementedException>(() => beyond.Id);
    }

    [Fact]
    public void DuplexPipe_DefaultOptions_NoBackPressure_2048Segments_PoolContinuations()
    {
        var o = DuplexPipe.DefaultOptions;
        // A pause threshold of 0 turns back pressure off, so a flush does not wait for the reader.
        Assert.Equal((0L, 2048, false), (o.PauseWriterThreshold, o.MinimumSegmentSize, o.UseSynchronizationContext));
        var (_, front) = DuplexPipe.CreatePair();
        // 4 MiB with nobody reading is far above the usual 64 KiB pause threshold, so the flush
        // would stay pending if back pressure were on.
        front.Output.Write(new byte[4 * 1024 * 1024]);
        Assert.True(front.Output.FlushAsync().AsTask().IsCompleted, "a writer never waits for the reader");
        Assert.Same(System.IO.Pipelines.PipeScheduler.ThreadPool, o.ReaderScheduler);
        Assert.Same(System.IO.Pipelines.PipeScheduler.ThreadPool, o.WriterScheduler);
    }

    /// <summary>
    /// Checks the condition first, so a state already reached returns at once; otherwise it retries
    /// about every 5 ms and throws TimeoutException after 10 seconds. The condition runs on
    /// changing state, so it must take any lock it needs itself.
    /// </summary>
    internal static async Task SessionsWait(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Wait;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            await Task.Delay(5);
        }
    }
}
