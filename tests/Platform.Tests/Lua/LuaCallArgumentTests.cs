using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaCallArgumentTests
{
    public sealed class Sink
    {
        public int Tables;

        public object? Kept;

        public void Take(object? value) => Tables += value is LuaTable ? 1 : 0;

        public void Hold(object? value) => Kept = value;
    }

    private static (LuaEnv Env, Sink Sink) CreateEnv()
    {
        var env = new LuaEnv();
        var sink = new Sink();
        env.RegisterClass<Sink>("ZnEngine.Core")
            .Method("Take", (Sink s, object? v) => s.Take(v))
            .Method("TakeTable", (Sink s, LuaTable? t) => s.Take(t))
            .Method("Hold", (Sink s, object? v) => s.Hold(LuaRef.Keep(v)))
            .Build();
        env.SetGlobal("sink", sink);
        return (env, sink);
    }

    [Theory]
    [InlineData("Take")]
    [InlineData("TakeTable")]
    public void TablesPassedToACall_AreReleasedWhenItReturns(string method)
    {
        (LuaEnv env, Sink sink) = CreateEnv();
        using (env)
        {
            env.DoString($"function Run(n) for i = 1, n do sink:{method}({{ i }}) end end");
            using LuaFunction run = env.GetFunction("Run")!;
            run.Call(10.0);
            long registry = env.DoString<long>("return #debug.getregistry()");
            long heap = GC.GetTotalMemory(forceFullCollection: true);

            run.Call(100_000.0);

            Assert.Equal(100_010, sink.Tables);
            Assert.Equal(registry, env.DoString<long>("return #debug.getregistry()"));
            Assert.Equal(0, env.PendingReleases);
            Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - heap, long.MinValue, 256 * 1024);
        }
    }

    public interface IMarked
    {
        int Number { get; }
    }

    public struct Mark : IMarked
    {
        public int Id;

        public readonly int Number => Id;
    }

    [Fact]
    public void KeptStruct_IsACopy_ThatLaterPushesDoNotChange()
    {
        (LuaEnv env, Sink sink) = CreateEnv();
        using (env)
        {
            env.RegisterClass<Mark>("ZnEngine.Core").Property("Id", m => m.Id).Build();
            IMarked? asInterface = null;
            env.RegisterStaticClass("T", "Probe").StaticMethod("Keep", (IMarked m) => asInterface = m).Build();
            env.DoString("function Keep(m) sink:Hold(m) T.Probe.Keep(m) end function Drop(m) end");
            using LuaFunction keep = env.GetFunction("Keep")!;
            using LuaFunction drop = env.GetFunction("Drop")!;
            keep.Call(new Mark { Id = 1 });
            env.FullGc();
            for (int i = 2; i < 50; i++)
            {
                drop.Call(new Mark { Id = i });
            }

            Assert.Equal(1, Assert.IsType<Mark>(sink.Kept).Id);
            Assert.Equal(1, Assert.IsType<Mark>(asInterface).Id);
        }
    }

    [Fact]
    public void KeptTable_OutlivesTheCallAndTheScriptsReference()
    {
        (LuaEnv env, Sink sink) = CreateEnv();
        using (env)
        {
            env.DoString("sink:Hold({ id = 7 }) collectgarbage()");
            var kept = Assert.IsType<LuaTable>(sink.Kept);
            Assert.True(kept.IsAlive);
            Assert.Equal(7, kept.Get<int>("id"));
        }
    }
}
