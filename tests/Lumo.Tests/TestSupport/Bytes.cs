/*
 * Supplies byte helpers and a synchronization context that keeps async test code on one thread.
 * Bytes turns hex text into bytes and back, and builds multi-segment sequences for code that must
 * cope with values split across buffers. SingleThreadContext.Run installs a context, starts the
 * body and drains the queue filled by Post until the body's task ends.
 */
using System.Buffers;

namespace Lumo.Tests.TestSupport;

public static class Bytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal).Replace(",", "", StringComparison.Ordinal));

    public static string ToHex(ReadOnlySequence<byte> bytes) => Convert.ToHexString(bytes.ToArray());

    /// <summary>The bytes cut into segments at the given offsets.</summary>
    public static ReadOnlySequence<byte> Split(byte[] bytes, params int[] cuts)
    {
        // Cuts must ascend and lie within the array, since each segment runs from its start to the
        // next one. Cuts 2 and 5 over 8 bytes give lengths 2, 3 and 3; a repeated cut gives an
        // empty segment.
        var starts = new List<int> { 0 };
        starts.AddRange(cuts);
        Segment? first = null, last = null;
        for (var i = 0; i < starts.Count; i++)
        {
            var end = i + 1 < starts.Count ? starts[i + 1] : bytes.Length;
            var memory = bytes.AsMemory(starts[i], end - starts[i]);
            if (first is null) first = last = new Segment(memory, 0);
            else last = last!.Append(memory);
        }
        return new ReadOnlySequence<byte>(first!, 0, last!, last!.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex) { Memory = memory; RunningIndex = runningIndex; }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex is the number of bytes before the segment, from which the sequence
            // works out its length: 0, 2, 5 for lengths 2, 3, 3.
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}

/// <summary>Single-thread context: posts run only when the owner pumps.</summary>
public sealed class SingleThreadContext : SynchronizationContext, IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

    // Work posted once the owner has stopped pumping (stream pumps outlive the test body) runs on the pool.
    public override void Post(SendOrPostCallback d, object? state)
    {
        try
        {
            if (_queue.TryAdd((d, state))) return;
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
        {
        }
        ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs <paramref name="body"/> on the calling thread with this context installed, pumping until its task ends.</summary>
    public static void Run(Func<Task> body)
    {
        var previous = Current;
        using var context = new SingleThreadContext();
        SetSynchronizationContext(context);
        try
        {
            var task = body();
            // Runs on the pool, so it does not depend on the pumping thread. CompleteAdding ends
            // the loop below once the queued items are drained.
            task.ContinueWith(_ => context._queue.CompleteAdding(), TaskScheduler.Default);
            foreach (var (d, s) in context._queue.GetConsumingEnumerable()) d(s);
            // The task has already ended here; this only rethrows its failure, without an
            // AggregateException around it.
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    public void Dispose() => _queue.Dispose();
}
