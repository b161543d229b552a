/*
 * Tests AsyncQueue, which has many producers and a single reader. Enqueue stores items or hands
 * them to the waiting reader, and CompleteEnqueueing lets the reader finish once the buffered
 * items are gone. The cases cover order, completion before and during reading, a race of several
 * producers, and resuming on a single-threaded context.
 */
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Queue;

public class AsyncQueueTests
{
    /// <summary>
    /// Returns only once the queue has been completed, so a test that forgets CompleteEnqueueing
    /// would hang here.
    /// </summary>
    private static async Task<List<int>> ReadAll(AsyncQueue<int> queue)
    {
        var items = new List<int>();
        await foreach (var item in queue) items.Add(item);
        return items;
    }

    [Fact]
    public async Task BufferedItems_ComeFirstInOrder_ThenPassThrough()
    {
        var queue = new AsyncQueue<int>();
        queue.Enqueue(1); queue.Enqueue(2); queue.Enqueue(3);
        var e = queue.GetAsyncEnumerator();
        Assert.True(await e.MoveNextAsync()); Assert.Equal(1, e.Current);
        // Arrives while 2 and 3 are still buffered, so it must not overtake them.
        queue.Enqueue(4);
        Assert.True(await e.MoveNextAsync()); Assert.Equal(2, e.Current);
        Assert.True(await e.MoveNextAsync()); Assert.Equal(3, e.Current);
        Assert.True(await e.MoveNextAsync()); Assert.Equal(4, e.Current);
    }

    [Fact]
    public async Task CompletedBeforeFirstRead_StillDeliversBufferedItems()
    {
        var queue = new AsyncQueue<int>();
        queue.Enqueue(1); queue.Enqueue(2);
        queue.CompleteEnqueueing();
        // Completing twice and then disposing must be harmless: the two buffered items survive,
        // and only the later Enqueue is refused.
        queue.CompleteEnqueueing();
        queue.Dispose();
        Assert.False(queue.Enqueue(3));
        Assert.Equal([1, 2], await ReadAll(queue));

        var empty = new AsyncQueue<int>();
        empty.CompleteEnqueueing();
        Assert.Empty(await ReadAll(empty));
    }

    [Fact]
    public async Task OneEnumerator_DisposingItCompletesTheQueue()
    {
        var queue = new AsyncQueue<int>();
        var e = queue.GetAsyncEnumerator();
        // A second call returns the same enumerator, so two loops over one queue would share its
        // items.
        Assert.Same(e, queue.GetAsyncEnumerator());
        queue.Enqueue(1);
        Assert.True(await e.MoveNextAsync());
        // Leaving an await foreach early also disposes the enumerator, and so closes the queue to
        // producers.
        await e.DisposeAsync();
        Assert.True(queue.IsCompleted);
        Assert.False(queue.Enqueue(2));
    }

    [Fact]
    public async Task WaitingReader_WakesOnItemAndOnCompletion()
    {
        var queue = new AsyncQueue<int>();
        var reading = ReadAll(queue);
        // ReadAll has already run to its first wait. The pause shows that it stays pending while
        // there is nothing to read.
        await Task.Delay(20);
        Assert.False(reading.IsCompleted);
        queue.Enqueue(7);
        queue.CompleteEnqueueing();
        Assert.Equal([7], await reading.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>Eight producers race the reader's start; each producer's items arrive in its own order, none lost.</summary>
    [Fact]
    public async Task Stress_ManyProducers_KeepPerProducerOrder()
    {
        const int producers = 8, perProducer = 20_000;
        var queue = new AsyncQueue<int>();
        var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
        {
            start.Wait();
            // Packs producer and sequence into one number: 40003 is producer 2, item 3.
            for (var i = 0; i < perProducer; i++) Assert.True(queue.Enqueue(p * perProducer + i));
        })).ToArray();
        var reader = Task.Run(() => ReadAll(queue));
        start.Set();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
        // Must come after all producers have finished, as an Enqueue on a completed queue returns
        // false and fails their assertion.
        queue.CompleteEnqueueing();
        var items = await reader.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(producers * perProducer, items.Count);
        // Starts at -1 so that item 0 passes the strict comparison. Strictly rising numbers
        // together with the total of 160,000 rule out both loss and duplicates.
        var last = Enumerable.Repeat(-1, producers).ToArray();
        foreach (var item in items)
        {
            var p = item / perProducer;
            Assert.True(item % perProducer > last[p], "producer order broken");
            last[p] = item % perProducer;
        }
    }

    [Fact]
    public void SingleThreadContext_ReaderResumesAndDrains()
    {
        var queue = new AsyncQueue<int>();
        var result = new List<int>();
        SingleThreadContext.Run(async () =>
        {
            var thread = Environment.CurrentManagedThreadId;
            queue.Enqueue(1);
            _ = Task.Run(async () =>
            {
                // Pauses after every tenth item, which gives the reader a chance to catch up and
                // wait in mid-stream.
                for (var i = 2; i <= 100; i++) { queue.Enqueue(i); if (i % 10 == 0) await Task.Yield(); }
                queue.CompleteEnqueueing();
            });
            await foreach (var item in queue)
            {
                result.Add(item);
                await Task.Yield();
                // Items come from a pool thread, but the loop must resume on the context's own
                // thread.
                Assert.Equal(thread, Environment.CurrentManagedThreadId);
            }
        });
        Assert.Equal(Enumerable.Range(1, 100), result);
    }
}
