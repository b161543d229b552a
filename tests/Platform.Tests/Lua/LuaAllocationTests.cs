using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaAllocationTests
{
    public sealed class Counter
    {
        public double Sum;

        public void Add(double a, double b) => Sum += a + b;

        public Counter? Next { get; set; }

        public bool Positive(double v) => v > 0;

        public Counter Pick(Counter other, bool self) => self ? this : other;

        public static long Twice(long n) => n * 2;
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

        AssertAllocatesNothing(env, () => update.Call(0.5, 0.25));
        Assert.Equal(1100 * 0.75, counter.Sum);
    }

    [Fact]
    public void Calls_WithBooleanAndObjectArgumentsAndResults_AllocateNothing()
    {
        using var env = new LuaEnv();
        env.RegisterClass<Counter>("ZnEngine.Core")
            .Method("Positive", (Counter c, double v) => c.Positive(v))
            .Method("Pick", (Counter c, Counter o, bool self) => c.Pick(o, self))
            .Property("Next", c => c.Next, (c, v) => c.Next = v)
            .StaticMethod("Twice", (long n) => Counter.Twice(n))
            .Build();
        var counter = new Counter { Next = new Counter() };
        env.SetGlobal("counter", counter);
        env.DoString("""
            local Twice = ZnEngine.Core.Counter.Twice
            hits = 0
            function Run(v)
              local other = counter.Next
              if counter:Positive(v) and counter:Pick(other, false) == other and Twice(3) == 6 then hits = hits + 1 end
            end
            """);
        using LuaFunction run = env.GetFunction("Run")!;
        AssertAllocatesNothing(env, () => run.Call(1.5));
        Assert.Equal(1100, env.GetGlobal<int>("hits"));
    }

    /// <summary>Runs <paramref name="call"/> 100 times to warm up, then 1000 times allocating nothing.</summary>
    public enum Mode
    {
        Idle = 0,
        Run = 3,
    }

    public enum Flags : byte
    {
        None = 0,
        High = 200,
    }

    [Fact]
    public void Pushes_OfEnumsAndByValueStructs_AllocateNothing()
    {
        using var env = new LuaEnv();
        env.RegisterEnum<Mode>("ZnEngine.Core");
        env.RegisterValueType(["x", "y", "z"], static v => new System.Numerics.Vector3(v[0], v[1], v[2]), static (in System.Numerics.Vector3 q, Span<float> v) => (v[0], v[1], v[2]) = (q.X, q.Y, q.Z));
        env.DoString("""
            seen = 0
            function Take(mode, flags, v)
              if mode == ZnEngine.Core.Mode.Run and flags == 200 and v.y == 2 then seen = seen + 1 end
            end
            """);
        using LuaFunction take = env.GetFunction("Take")!;
        AssertAllocatesNothing(env, () => take.Call(Mode.Run, Flags.High, new System.Numerics.Vector3(1, 2, 3)));
        Assert.Equal(1100, env.GetGlobal<int>("seen"));
    }

    public struct Hit
    {
        public float Distance;
        public int Id;
    }

    [Fact]
    public void Pushes_OfBoundStructs_AllocateNothingOnceTheirBoxesAreCollected()
    {
        using var env = new LuaEnv();
        env.RegisterClass<Hit>("ZnEngine.Core").Property("Distance", h => h.Distance).Property("Id", h => h.Id).Build();
        env.DoString("total = 0 function Take(h) total = total + h.Id * h.Distance end");
        using LuaFunction take = env.GetFunction("Take")!;
        void Batch()
        {
            for (int i = 1; i <= 100; i++)
            {
                take.Call(new Hit { Distance = 0.5f, Id = i });
            }

            env.FullGc();
        }

        Batch();
        Batch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < 10; b++)
        {
            Batch();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(12 * 0.5 * 5050, env.GetGlobal<double>("total"));
        Assert.Equal(0, env.HeldObjectCount);
    }

    private static void AssertAllocatesNothing(LuaEnv env, Action call)
    {
        // Stop the Lua collector so its own work does not count; only the managed heap is measured here.
        env.DoString("collectgarbage('stop')");
        for (int i = 0; i < 100; i++)
        {
            call();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            call();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void StringArguments_RepeatedOrReusedAddresses_AlwaysReadTheirOwnText()
    {
        using var env = new LuaEnv();
        var seen = new List<string>();
        env.RegisterStaticClass("ZnEngine.Core", "Texts")
            .StaticMethod("Echo", (string s) =>
            {
                seen.Add(s);
                return s;
            })
            .Build();

        // Collecting between calls frees the short strings, so new ones are made at addresses the old ones had.
        env.DoString("""
            local Echo = ZnEngine.Core.Texts.Echo
            bad = 0
            for i = 1, 3000 do
              local s = (i % 3 == 0) and ('é' .. i) or (i % 3 == 1) and ('k' .. i) or ('a\0' .. i)
              if Echo(s) ~= s then bad = bad + 1 end
              if i % 50 == 0 then collectgarbage() end
            end
            long = Echo(string.rep('x', 100))
            number = Echo(12)
            """);
        Assert.Equal(0, env.GetGlobal<int>("bad"));
        Assert.Equal("k1", seen[0]);
        Assert.Equal("a\0" + "2", seen[1]);
        Assert.Equal("é3", seen[2]);
        Assert.Equal(new string('x', 100), env.GetGlobal<string>("long"));
        Assert.Equal("12", env.GetGlobal<string>("number"));

        // The same text passed again is the same .NET string, not a new one.
        env.DoString("ZnEngine.Core.Texts.Echo('again') ZnEngine.Core.Texts.Echo('again')");
        Assert.Same(seen[^2], seen[^1]);
    }
}
