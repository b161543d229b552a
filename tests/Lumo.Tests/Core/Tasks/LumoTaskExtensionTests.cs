/*
 * Checks how the task helpers run a delegate and hand on its failure: WaitTaskSync blocks a
 * single-threaded context, RunTask starts a factory with or without Task.Run, and GetResult reads
 * a faulted task. In the blocking cases the exception must arrive as itself and not inside an
 * AggregateException.
 */
using Lumo.Tests.TestSupport;

namespace Lumo.Tests.Core.Tasks;

public class LumoTaskExtensionTests
{
    [Fact]
    public void WaitTaskSync_OnSingleThreadContext_ReturnsAndRaisesUnwrapped()
    {
        SingleThreadContext.Run(() =>
        {
            // The inner await would need this very thread if it captured the context.
            var value = LumoTaskExtension.WaitTaskSync(async () => { await Task.Delay(10); return 42; });
            Assert.Equal(42, value);
            // The yield moves the failure past the first await, so it comes out of a continuation.
            // Assert.Throws wants the exact type, which a wrapping exception would fail.
            var ex = Assert.Throws<InvalidOperationException>(() => LumoTaskExtension.WaitTaskSync(async () =>
            {
                await Task.Yield();
                throw new InvalidOperationException("inner");
            }));
            Assert.Equal("inner", ex.Message);
            return Task.CompletedTask;
        });
    }

    [Fact]
    public async Task RunTask_FactoryFailure_FailsTheTask()
    {
        // The factory throws before it returns a task. The helper must turn that into a faulted
        // task, already complete here, and not let it escape to the caller.
        var direct = LumoTaskExtension.RunTask(() => throw new InvalidOperationException(), useTaskRun: false);
        Assert.True(direct.IsFaulted);
        await Assert.ThrowsAsync<InvalidOperationException>(() => LumoTaskExtension.RunTask(() => throw new InvalidOperationException(), useTaskRun: true));
        Assert.Throws<InvalidOperationException>(() => Task.FromException(new InvalidOperationException()).GetResult());
    }
}
