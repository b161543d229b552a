/*
 * Checks that TimeoutList fires its entries by due time, whatever the order of adding, and serves
 * them with one timer. A manual clock moves time only on Advance, and the probes write their names
 * to a shared list as they fire.
 */
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Tasks;

public class TimeoutListTests
{
    private sealed class Probe(string name, List<string> fired) : TimeoutList.Entry
    {
        protected internal override void OnTimeout() { lock (fired) fired.Add(name); }
    }

    [Fact]
    public void EntriesFireInDueOrder_OnOneTimer_RemovedOnesNever()
    {
        var clock = new ManualTimeProvider();
        var list = new TimeoutList(clock);
        var fired = new List<string>();
        var a = new Probe("a", fired);
        var b = new Probe("b", fired);
        var c = new Probe("c", fired);
        var d = new Probe("d", fired);
        list.Add(a, TimeSpan.FromSeconds(30));
        list.Add(b, TimeSpan.FromSeconds(10)); // shorter than the one before it: goes in front
        list.Add(c, TimeSpan.FromSeconds(30));
        list.Add(d, TimeSpan.FromSeconds(20));
        Assert.Equal(1, clock.ActiveTimers);
        // Remove tells whether the entry was still listed: true once, then false. It also returns
        // false for an entry that has already fired, as with a below.
        Assert.True(list.Remove(c));
        Assert.False(list.Remove(c));

        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Empty(fired);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["b"], fired);
        // One jump from 10 to 30 seconds passes the due times of d (20) and a (30), and they must
        // still fire in that order. c was due at 30 too but was removed.
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(["b", "d", "a"], fired);
        Assert.False(list.Remove(a));
        // An empty list keeps no timer running.
        Assert.Equal(0, clock.ActiveTimers);

        list.Add(a, TimeSpan.FromSeconds(5)); // a fired entry can be listed again
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(["b", "d", "a", "a"], fired);
    }
}
