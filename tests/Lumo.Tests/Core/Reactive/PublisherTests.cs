/*
 * Pins down the push publisher: it serves one observer, gives one terminal signal, and stays quiet
 * when disposed. Recorder turns signals into short strings, so their order and number compare as
 * one list, while Counting exposes the credit that reaches RequestCore. The later tests cover the
 * factory, the callback adapter and the timers. The timers run on a clock the test moves by hand,
 * so no real time passes.
 */
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Reactive;

public class PublisherTests
{
    /// <summary>
    /// With ThrowOnNext set, the throw comes before the log entry, so a failing item leaves no
    /// trace in Log.
    /// </summary>
    private sealed class Recorder : IObserver<int>
    {
        public List<string> Log { get; } = [];
        public bool ThrowOnNext { get; set; }
        public void OnNext(int value) { if (ThrowOnNext) throw new InvalidOperationException("next"); Log.Add($"n{value}"); }
        public void OnError(Exception error) => Log.Add("e");
        public void OnCompleted() => Log.Add("c");
    }

    private sealed class Counting : Publisher<int>
    {
        public List<int> Requests { get; } = [];
        protected override void RequestCore(int n) => Requests.Add(n);
    }

    [Fact]
    public void Publisher_OneSubscriber_OneTerminalSignal_ThenDisposed()
    {
        var p = new Publisher<int>();
        // Nobody is subscribed yet, so this item is dropped rather than kept: first.Log starts
        // with n1, not n0.
        p.OnNext(0);
        var first = new Recorder();
        var second = new Recorder();
        Assert.Same(p, p.Subscribe(first));
        // A second observer is not refused with an exception; the call returns the publisher as
        // usual, but the observer receives nothing.
        Assert.Same(p, p.Subscribe(second));
        p.OnNext(1);
        p.OnCompleted();
        p.OnError(new InvalidOperationException());
        p.OnNext(2);
        Assert.Equal(["n1", "c"], first.Log);
        Assert.Empty(second.Log);
        Assert.True(p.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => p.Subscribe(new Recorder()));
        Assert.Equal("observer", Assert.Throws<ArgumentNullException>(() => new Publisher<int>().Subscribe(null!)).ParamName);
    }

    [Fact]
    public void Publisher_FailingObserver_StopsAndDisposes_ErrorReachesCaller()
    {
        var p = new Publisher<int>();
        p.Subscribe(new Recorder { ThrowOnNext = true });
        Assert.Throws<InvalidOperationException>(() => p.OnNext(1));
        Assert.True(p.IsStopped && p.IsDisposed);
    }

    [Fact]
    public void Publisher_DisposeDoesNotSignal_AndLaterCompletionOnlyStops()
    {
        var p = new Counting();
        var r = new Recorder();
        p.Subscribe(r);
        // Zero and negative counts reach RequestCore unchanged. The 4 requested after Dispose does
        // not, so the list ends at 3.
        p.Request(0); p.Request(-1); p.Request(3);
        p.Dispose();
        p.Request(4);
        p.OnCompleted();
        Assert.Empty(r.Log);
        Assert.True(p.IsStopped);
        Assert.Equal([0, -1, 3], p.Requests);
    }

    [Fact]
    public void CreationPublisher_IsCold_AndSelectConverts()
    {
        var runs = 0;
        // The body runs once per subscription, so runs gives v1 to the first observer and v2 to
        // the second. Only the first passes a completion callback, hence a single "done".
        var source = Lumo.Reactive.Publisher.Create<int>(o => { runs++; o.OnNext(runs); o.OnCompleted(); });
        var seen = new List<string>();
        source.Select(i => $"v{i}").Subscribe(s => seen.Add(s), () => seen.Add("done"));
        source.Select(i => $"v{i}").Subscribe(s => seen.Add(s));
        Assert.Equal(2, runs);
        Assert.Equal(["v1", "done", "v2"], seen);
        Assert.Equal("selector", Assert.Throws<ArgumentNullException>(() => source.Select<int, int>(null!)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => LumoReactiveExtension.AsPublisher<int>(null!)).ParamName);
        Assert.Same(source, source.AsPublisher());
    }

    [Fact]
    public void SubscribeAdapter_StopsAfterFailingItemCallback()
    {
        var p = new Publisher<int>();
        var seen = new List<int>();
        // The callback records the item before it throws, and -1 would betray a completion, so [1]
        // shows that the failure ended the subscription without one.
        p.Subscribe(i => { seen.Add(i); throw new InvalidOperationException(); }, () => seen.Add(-1));
        Assert.Throws<InvalidOperationException>(() => p.OnNext(1));
        Assert.Equal([1], seen);
    }

    [Fact]
    public void Timer_OneShotTicksOnce_PeriodicUntilDisposed_IndependentSubscriptions()
    {
        var clock = new ManualTimeProvider();
        var once = new List<long>();
        var ticks = new List<long>();
        Lumo.Reactive.Publisher.Timer(TimeSpan.FromSeconds(30), clock).Subscribe(v => once.Add(v));
        var periodic = Lumo.Reactive.Publisher.Timer(TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3), clock);
        var sub = periodic.Subscribe(v => ticks.Add(v));
        var other = new List<long>();
        var cancelled = periodic.Subscribe(v => other.Add(v));
        cancelled.Dispose();

        clock.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Empty(ticks);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal([1L], ticks);
        // 2.9 + 0.1 + 27 puts the clock at 30 seconds: the periodic timer has ticked at 3, 6 and
        // so on up to 30, ten times, and the one-shot has just fired.
        clock.Advance(TimeSpan.FromSeconds(27));
        Assert.Equal(10, ticks.Count);
        Assert.Equal([1L], once);
        sub.Dispose();
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(10, ticks.Count);
        Assert.Equal([1L], once);
        Assert.Empty(other);
        // Zero means that the finished one-shot and both disposed subscriptions have given their
        // timers back.
        Assert.Equal(0, clock.ActiveTimers);
    }
}
