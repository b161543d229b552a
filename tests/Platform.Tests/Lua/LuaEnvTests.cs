using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaEnvTests
{
    [Fact]
    public void DoString_RunsAndReturnsFirstResult()
    {
        using var env = new LuaEnv();
        Assert.Equal(42L, env.DoString<long>("return 40 + 2"));
        Assert.Equal("5.4", env.DoString<string>("return _VERSION:sub(5)"));
    }

    [Fact]
    public void DoString_RuntimeError_CarriesMessageAndTraceback()
    {
        using var env = new LuaEnv();
        env.DoString("function Fail(x) error('broken ' .. x) end", "@Fail.lua");
        LuaException e = Assert.Throws<LuaException>(() => env.GetFunction("Fail")!.Call(7.0));
        Assert.Equal("Fail.lua:1: broken 7.0", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback, StringComparison.Ordinal);
        Assert.Contains("Fail.lua:1", e.LuaTraceback, StringComparison.Ordinal);
    }

    [Fact]
    public void DoString_SyntaxError_Throws()
    {
        using var env = new LuaEnv();
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("return +", "=bad"));
        Assert.Contains("bad:1:", e.LuaMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void DoBuffer_BinaryChunk_Refused()
    {
        using var env = new LuaEnv();
        byte[] dumped = env.DoString<byte[]>("return string.dump(function() return 1 end)");
        Assert.Throws<LuaException>(() => env.DoBuffer(dumped, "=bin"));
    }

    [Fact]
    public void GetFunction_DottedPath_CallsWithTwoNumbers()
    {
        using var env = new LuaEnv();
        env.DoString("GameLoop = {} function GameLoop.Update(dt, udt, extra) GameLoop.args = select('#', dt, udt) GameLoop.sum = dt + udt end");
        using LuaFunction update = env.GetFunction("GameLoop.Update")!;
        update.Call(0.25, 0.5);
        Assert.Equal(0.75, env.GetGlobal<double>("GameLoop.sum"));
        Assert.Null(env.GetFunction("GameLoop.Missing", logMissing: false));
        Assert.Null(env.GetFunction("Nope.Update", logMissing: false));
    }

    [Fact]
    public void Invoke_TypedResult()
    {
        using var env = new LuaEnv();
        env.DoString("function Add(a, b) return a + b end function Cat(a, b) return a .. b end");
        Assert.Equal(5, env.GetFunction("Add")!.Invoke<int, int, int>(2, 3));
        Assert.Equal("ab", env.GetFunction("Cat")!.Invoke<string, string, string>("a", "b"));
    }

    [Fact]
    public void Dispose_QueuesReference_CollectReleasesIt()
    {
        using var env = new LuaEnv();
        env.DoString("function F() end");
        LuaFunction f = env.GetFunction("F")!;
        f.Dispose();
        f.Dispose();
        Assert.Equal(1, env.PendingReleases);
        env.Collect();
        Assert.Equal(0, env.PendingReleases);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void CallsWithoutResult_AfterTheStateWasDisposed_DoNothing_CallsWithAResultStillThrow()
    {
        var env = new LuaEnv();
        env.DoString("function F(...) end");
        LuaFunction f = env.GetFunction("F")!;
        env.Dispose();

        f.Call();
        f.Call(1.0);
        f.Call(1.0, 2.0);
        f.Call("a");
        f.Call("a", 2, 3.0, true, "e");
        Assert.Throws<ObjectDisposedException>(() => f.Invoke<int>());
    }

    [Fact]
    public void Require_UsesInstalledSearcher_WithChunkName()
    {
        using var env = new LuaEnv();
        var sources = new Dictionary<string, string>
        {
            ["Assets/LuaPublish/a/b/c.lua.bytes"] = "local M = {} function M.where() return debug.getinfo(1, 'S').source end return M",
            ["Assets/LuaPublish/bad.lua.bytes"] = "return +",
        };
        env.AddSearcher(name =>
        {
            string path = name.Replace('.', '/');
            string key = "Assets/LuaPublish/" + path + ".lua.bytes";
            return sources.TryGetValue(key, out string? text)
                ? LuaSearchResult.FromBytes(Encoding.UTF8.GetBytes(text), "@" + path)
                : LuaSearchResult.NotFound($"\n\tno file '{key}'");
        });

        Assert.Equal("@a/b/c", env.DoString<string>("return require('a.b.c').where()"));
        LuaException missing = Assert.Throws<LuaException>(() => env.DoString("require 'x.y'"));
        Assert.Contains("no file 'Assets/LuaPublish/x/y.lua.bytes'", missing.LuaMessage, StringComparison.Ordinal);
        Assert.DoesNotContain(".so'", missing.LuaMessage, StringComparison.Ordinal);
        LuaException bad = Assert.Throws<LuaException>(() => env.DoString("require 'bad'"));
        Assert.Contains("bad:1:", bad.LuaMessage, StringComparison.Ordinal);

        env.DoFile("a.b.c");
        LuaException noFile = Assert.Throws<LuaException>(() => env.DoFile("Main"));
        Assert.StartsWith("cannot open Main: No such file or directory", noFile.LuaMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void ByteStrings_KeepEmbeddedZeros_BothWays()
    {
        using var env = new LuaEnv();
        byte[] data = [0, 1, 0, 255, 0];
        env.SetGlobal("data", data);
        Assert.Equal(5L, env.DoString<long>("return #data"));
        Assert.Equal(data, env.DoString<byte[]>("return data"));
        Assert.Equal(new byte[] { 0, 0, 65 }, env.DoString<byte[]>("return '\\0\\0A'"));
        env.SetGlobal<byte[]?>("none", null);
        Assert.Equal(string.Empty, env.DoString<string>("return none"));
    }

    [Fact]
    public void Step_And_FullGc_RunAfterDispose_DoNothing()
    {
        var env = new LuaEnv();
        env.Step();
        env.FullGc();
        env.Dispose();
        env.Dispose();
        Assert.Null(env.GetFunction("x"));
        Assert.False(env.Step());
    }
}
