using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaAllocationTests
{
    public sealed class Counter
    {
        public double Sum;

        public void Add(double a, double b) => Sum += a + b;
    }

    [Fact]
    public void Calls_WithNumberArguments_AllocateNothing()
    {
        using var env = new LuaEnv();
        env.RegisterClass<Counter>("ZnEngine.Core").Method("Add", (Counter c, double a, double b) => c.Add(a, b)).Build();
        var counter = new Counter();
        env.SetGlobal("counter", counter);
        env.DoString("""
            GameLoop = {}
            function GameLoop.Update(dt, udt) counter:Add(dt, udt) end
            """);
        using LuaFunction update = env.GetFunction("GameLoop.Update")!;

        // Stop the Lua collector so its own work does not count; only the managed heap is measured here.
        env.DoString("collectgarbage('stop')");
        for (int i = 0; i < 100; i++)
        {
            update.Call(0.5, 0.25);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            update.Call(0.5, 0.25);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1100 * 0.75, counter.Sum);
    }
}
