/*
 * Connects, opens sessions and sends requests from Lua scripts whose callbacks write records, then
 * checks the text and order of those records along with the server's and console's lines. Network
 * callbacks arrive while the environment is pumped, so a test runs a script, pumps until an
 * awaited record appears and then compares. Tests that expect silence run extra frames first, to
 * give a stray callback time to show.
 */
using Lumo.Bridge;

namespace ZnEngine.Tests.Lumo;

/// <summary>The scripts' network API end to end: real Lua host and bindings on a headless host's main thread against
/// the sample server over loopback TCP.</summary>
[Collection("Logger")]
public sealed class LumoBridgeTests : IDisposable
{
    /// <summary>
    /// The session is opened from the connect callback, since opening one needs a client that is
    /// already connected.
    /// </summary>
    private const string Connected = """
        M.Connect("127.0.0.1", port, function(id, ok, msg)
            rec("connect", id, ok, msg)
            if ok then
                M.OpenSession("demo", "1", "tester", function(ok2, m2) rec("open", ok2, m2) end)
            end
        end)
        """;

    private readonly LumoEnvironment _env;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own environment,
    /// and Dispose ends it.
    /// </summary>
    public LumoBridgeTests() => _env = new LumoEnvironment();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Must be the first connect of its environment, as it expects client id 1. The records are
    /// cleared so that a test then sees only its own.
    /// </summary>
    private void ConnectAndOpen()
    {
        _env.Lua.DoString(Connected);
        _env.PumpUntil(() => _env.Has("open|"));
        Assert.Equal(["connect|1|true|", "open|true|"], _env.Script);
        _env.ClearRecords();
    }

    [Fact]
    public void Calls_DeliverResultsBizErrorsStreamsAndPushes_OnTheMainThread()
    {
        _env.Lua.DoString("""
            M.SetHandleFireAndForgetCallback(function(p, c, b) rec("push", p, c, b) end)
            M.SetHandleRequestResponseCallback(function(p, c, b) rec("question", p, c, b) end)
            """ + Connected);
        // Connect has returned but nothing is recorded yet: its callback waits for the pump.
        Assert.Empty(_env.All);
        _env.PumpUntil(() => _env.Has("open|"));
        _env.Lua.DoString("""
            M.OpenSession("demo", "1", "tester", function(ok, m) rec("again", ok, m) end)
            M.RequestResponse("demo", 1, "tester", function(p, c, b, e) rec("login", p, c, b, e) end)
            M.RequestResponse("demo", 1, "", function(p, c, b, e)
                rec("bad", #b, e.IsBizError, e.ErrorCode, e.ModuleCode, e.ErrorDatas.Count, e.ErrorDatas[0], e.Message, #e.ByteErrorDatas > 0)
            end)
            M.RequestResponse("demo", 2, "", function(p, c, b, e) rec("echo", type(b), #b, e) end)
            M.RequestStream("demo", 3, "3", function(p, c, b, e, d) rec("stream", b, e, d) end)
            M.RequestStream("demo", 3, "5000", function(p, c, b, e, d) rec("over", #b, e.IsBizError, e.Message, d) end)
            M.FireAndForget("demo", 5, "hi")
            M.FireAndForget("demo", 7, "q?")
            rec("sent")
            """);
        _env.PumpUntil(() => _env.Has("stream||nil|true") && _env.Has("over|") && _env.Has("bad|") && _env.Has("echo|") && _env.Has("login|") && _env.Has("server:[SampleServer](Ask)") && _env.Has("push|"));
        _env.Frames(3);

        List<string> script = _env.Script;
        // Records 0 and 1 are the connect and the open. Finding sent at index 2 shows that none of
        // the calls ran its callback before the script ended, not even the repeated open.
        Assert.Equal("sent", script[2]);
        Assert.Contains("again|true|", script);
        Assert.Contains("login|demo|1|welcome, tester|nil", script);
        Assert.Contains("bad|0|true|1001|1|1|A name is required.|nil|true", script.Where(s => s.StartsWith("bad", StringComparison.Ordinal)).DefaultIfEmpty(string.Join(" / ", script)));
        Assert.Contains("echo|string|0|nil", script);
        // A count of 3 gives three items with the last flag false and then an empty one with true.
        // A refused stream gives a single error record with false and no closing one.
        Assert.Equal(["stream|push 1|nil|false", "stream|push 2|nil|false", "stream|push 3|nil|false", "stream||nil|true"],
            script.Where(s => s.StartsWith("stream|", StringComparison.Ordinal)));
        Assert.Equal(["over|0|false|The count must be a number from 0 to 1000.|false"], script.Where(s => s.StartsWith("over|", StringComparison.Ordinal)));
        Assert.Contains("push|demo|6|hi", script);
        List<string> all = _env.All;
        int question = all.IndexOf("question|demo|8|q?");
        // IndexOf gives -1 for a missing record, which would pass the comparison, so the first
        // position is checked on its own. The script's handler has to run before the server logs
        // its reply.
        Assert.True(question >= 0 && question < all.IndexOf("server:[SampleServer](Ask) reply: 0 bytes"), string.Join(" / ", all));
        // Opening the same session again reported success but reused the open one.
        Assert.Single(LumoManagerImpl.Instance.GetScriptLumoClient(1)!.Sessions);
        _env.AssertAllOnMainThread();
    }

    [Fact]
    public void Connect_ReturnsIdsAtOnce_AndFailsForNamesAndMissingClients()
    {
        _env.Lua.DoString("""
            M.OpenSession("demo", "1", "x", function(ok, m) rec("early", ok, m) end)
            first = M.Connect("127.0.0.1", port, function(id, ok, msg) rec("c", id, ok) end)
            """);
        // The default id moves to the new client as soon as Connect returns, before the connection
        // is made. The earlier OpenSession therefore still saw id 0.
        Assert.Equal(1, LumoManager.DefaultLumoClientID);
        _env.Lua.DoString("""
            second = M.Connect("localhost", port, function(id, ok, msg) rec("named", id, ok, (string.find(msg, "连接失败：", 1, true))) end)
            rec("returned", first, second)
            """);
        // Both ids are returned before a callback runs, even for the host name, which fails only
        // later.
        Assert.Equal(["returned|1|2"], _env.Script);
        Assert.Equal(2, LumoManager.DefaultLumoClientID);
        // Four records are due: returned, early, c and named. The order of the last three is not
        // fixed, so they are looked up by content.
        _env.PumpUntil(() => _env.Script.Count == 4);
        Assert.Contains("early|false|会话创建失败：LumoClient 不存在 id-> 0", _env.Script);
        Assert.Contains("c|1|true", _env.Script);
        Assert.Contains("named|2|false|1", _env.Script);
        // A client whose connect failed is not kept, although its id stays the default.
        Assert.Null(LumoManagerImpl.Instance.GetScriptLumoClient(2));
        _env.AssertAllOnMainThread();
    }

    [Fact]
    public void OpenSession_FailedOpenIsRetried_AndCallsWithoutSessionOrClientDoNothing()
    {
        _env.Lua.DoString("M.RequestResponse('demo', 2, 'x', function() rec('never') end)");
        // Version 9 is refused. Opening again with version 1 from inside the failure callback
        // succeeds, so a failed open does not block the protocol.
        _env.Lua.DoString("""
            M.Connect("127.0.0.1", port, function(id, ok, msg)
                M.OpenSession("demo", "9", "tester", function(ok2, m2)
                    rec("wrong", ok2, (string.find(m2, "会话创建失败：", 1, true)))
                    M.RequestResponse("demo", 2, "x", function() rec("never") end)
                    M.OpenSession("demo", "1", "tester", function(ok3, m3) rec("retry", ok3, m3) end)
                end)
            end)
            """);
        _env.PumpUntil(() => _env.Has("retry|"));
        _env.Frames(3);
        Assert.Equal(["wrong|false|1", "retry|true|"], _env.Script);
        // Two requests are dropped without a callback but only one error is logged, for the one
        // sent while a client existed without a session.
        Assert.Equal(["[LumoManager](GetMainThreadLumoSession) 找不到 Session. protocol-> demo"], _env.ConsoleErrors);
    }

    [Fact]
    public void Close_CallsNothing_CloseByHeartbeatEndsAtOnce_ServerStopClosesThenEnds()
    {
        _env.Lua.DoString("""
            M.SetConnectionClosedCallback(function(id, code, native, message) rec("closed", id, code, native, message ~= "") end)
            M.SetConnectionEndOfMessageCallback(function(id) rec("end", id) end)
            """);
        ConnectAndOpen();
        // The reply cannot be read before the close: the client's receive loop runs on this thread.
        _env.Lua.DoString("M.RequestResponse('demo', 2, 'x', function(p, c, b, e) rec('pending', #b, e.IsBizError, e.Message ~= nil) end) M.Close(1)");
        _env.Frames(20);
        // The close fails the waiting request with an empty body and a message, and runs neither
        // the closed nor the end callback.
        Assert.Equal(["pending|0|false|true"], _env.Script);
        _env.ClearRecords();

        _env.Lua.DoString("M.CloseByHeartbeat(1) rec('returned') M.CloseByHeartbeat(42) M.Destroy() M.CloseByHeartbeat(7)");
        // CloseByHeartbeat runs the end callback before it returns, even for ids that have no
        // client and after Destroy.
        Assert.Equal(["end|1", "returned", "end|42", "end|7"], _env.Script);
        _env.ClearRecords();

        // Only the closed callback is set again after Destroy. The end callback from the start of
        // the test still delivers the last record below.
        _env.Lua.DoString("""
            M.SetConnectionClosedCallback(function(id, code, native, message) rec("closed", id, code, native, message ~= "") end)
            """);
        _env.Lua.DoString(Connected);
        _env.PumpUntil(() => _env.Has("open|"));
        _env.StopServer();
        _env.PumpUntil(() => _env.Has("end|"));
        // The client has ended, so this request is dropped with neither a callback nor a console
        // error.
        _env.Lua.DoString("M.RequestResponse('demo', 2, 'x', function() rec('never') end)");
        _env.Frames(5);
        // The new client gets id 2, so ids do not start again after Destroy. When the server
        // stops, closed comes before end.
        Assert.Equal(["connect|2|true|", "open|true|", "closed|2|1|0|true", "end|2"], _env.Script);
        Assert.Empty(_env.ConsoleErrors);
        _env.AssertAllOnMainThread();
    }

    [Fact]
    public void FailingServerRequestHandler_GivesTheServerAnErrorReply()
    {
        // Command 7 makes the server ask the client back. The handler's Lua error has to reach the
        // server as a failed reply, or the server's question would stay unanswered.
        _env.Lua.DoString("M.SetHandleRequestResponseCallback(function(p, c, b) error('no answer') end)");
        ConnectAndOpen();
        _env.Lua.DoString("M.FireAndForget('demo', 7, 'q?')");
        _env.PumpUntil(() => _env.Has("server:[SampleServer](Ask) failed"));
    }
}
