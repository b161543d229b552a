using System.Text;
using Platform.Hosting;
using Platform.Lua;
using ZnEngine.Core;

namespace ZnEngine.Tests.Startup;

[Collection("Logger")]
public sealed class LuaManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Tests.Core.LogCapture _log = new();

    public LuaManagerTests()
    {
        _host.Start();
        Main.Reset();
        Main.s_GameConfig = new GameConfig { useBundleMode = true };
    }

    public void Dispose()
    {
        LuaManager.Instance.Destroy();
        Main.Reset();
        _log.Dispose();
        _host.Dispose();
    }

    private static void Source(string module, string text) => Main.s_LuaAssetsMap[Main.LuaContentPath(module)] = Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Init_RunsMain_RequireReadsDottedPaths_AndTheLoopFunctionsGetTheirArguments()
    {
        Source("Main", StartupContent.DefaultMain + """

            function GameLoop.Restart(...) restartArgCount = select('#', ...) end
            function GameLoop.BeforeChangeScene(...) beforeArgs = select('#', ...) .. ':' .. table.concat({...}, ':') end
            function GameLoop.AfterChangeScene(...) afterArgs = select('#', ...) .. ':' .. table.concat({...}, ':') end
            function GameLoop.Destroy(...) ZnEngine.Core.Logger.LogInfo('[Test](Destroy)args:[' .. select('#', ...) .. ']') end

            function Main()
                mainRan = true
                local m = require "a.b.c"
                required = m.value
                requiredSource = m.source
                local ok, err = pcall(require, "no.such.module")
                missingError = err
                editor = ENGINE_EDITOR
                hasCjson = package.loaded["cjson"] ~= nil and package.loaded["cjson.safe"] ~= nil
                hasLibs = pb ~= nil and pb.slice ~= nil and struct ~= nil and lpeg ~= nil
            end
            """);
        Source("a/b/c", "return { value = 42, source = debug.getinfo(1, 'S').source }");

        LuaManager.Instance.Init();
        LuaEnv lua = LuaManager.Instance.LuaState!;
        Assert.True(lua.GetGlobal<bool>("mainRan"));
        Assert.Equal(42, lua.GetGlobal<double>("required"));
        Assert.Equal("@a/b/c", lua.GetGlobal<string>("requiredSource"));
        Assert.Contains("no file '", lua.GetGlobal<string>("missingError"), StringComparison.Ordinal);
        Assert.Contains("Assets/LuaPublish/no/such/module.lua.bytes", lua.GetGlobal<string>("missingError"), StringComparison.Ordinal);
        Assert.False(lua.GetGlobal<bool>("editor"));
        Assert.True(lua.GetGlobal<bool>("hasCjson"));
        Assert.True(lua.GetGlobal<bool>("hasLibs"));

        _host.RunFrame();
        LuaManager.Instance.Update();
        LuaManager.Instance.LateUpdate();
        Assert.Equal(2, lua.GetGlobal<double>("updateArgCount"));
        Assert.Equal(Platform.Core.Time.DeltaTime, (float)lua.GetGlobal<double>("updateFirst"), 5);
        Assert.Equal(Platform.Core.Time.UnscaledDeltaTime, (float)lua.GetGlobal<double>("updateSecond"), 5);
        Assert.Equal(0, lua.GetGlobal<double>("lateArgCount"));

        LuaManager.Instance.Restart();
        LuaManager.Instance.BeforeChangeScene(3, 7);
        LuaManager.Instance.AfterChangeScene(7, 9);
        Assert.Equal(0, lua.GetGlobal<double>("restartArgCount"));
        Assert.Equal("2:3:7", lua.GetGlobal<string>("beforeArgs"));
        Assert.Equal("2:7:9", lua.GetGlobal<string>("afterArgs"));

        // The state is gone once Destroy returns, so GameLoop.Destroy reports through the logging facade.
        LuaManager.Instance.Destroy();
        Assert.Null(LuaManager.Instance.LuaState);
        Assert.Single(_log.Lines, l => l.Text == "[Test](Destroy)args:[0]");
        LuaManager.Instance.Destroy();
        Assert.Single(_log.Lines, l => l.Text == "[Test](Destroy)args:[0]");
    }

    [Fact]
    public void ThrowingGameLoopDestroy_StillDisposesTheStateAndItsFunctions()
    {
        Source("Main", StartupContent.DefaultMain + """

            function GameLoop.Destroy() error('destroy broke') end
            function Main() end
            """);
        LuaManager.Instance.Init();
        LuaEnv lua = LuaManager.Instance.LuaState!;

        var e = Assert.Throws<LuaException>(() => LuaManager.Instance.Destroy());

        Assert.Contains("destroy broke", e.Message, StringComparison.Ordinal);
        Assert.Null(LuaManager.Instance.LuaState);
        Assert.True(lua.IsDisposed);
        // Nothing is left to call: a second Destroy and the per-frame forwarding do nothing.
        LuaManager.Instance.Destroy();
        LuaManager.Instance.Update();
    }

    [Fact]
    public void MissingEntryScript_IsAFailedStart_WithTheRuntimesText()
    {
        LuaManager.Instance.Init();
        var e = Assert.IsType<LuaException>(LuaManager.Instance.StartupError);
        Assert.Contains("cannot open Main: No such file or directory", e.Message, StringComparison.Ordinal);
        Assert.Contains("[Main](GetLuaBundleBytes)location not found:[Assets/LuaPublish/Main.lua.bytes]", _log.Lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData("function Main( end", "near 'end'")]
    [InlineData("error('chunk broke')", "chunk broke")]
    [InlineData("x = 1", "global function Main not found")]
    [InlineData("function Main() error('main broke') end", "main broke")]
    public void StartThatDoesNotReachTheScripts_IsLoggedAndReported_AndLeavesNothingHalfBound(string main, string expected)
    {
        Source("Main", main);
        var reports = new List<Exception?>();
        void OnStarted(Exception? error) => reports.Add(error);
        LuaManager.Started += OnStarted;
        try
        {
            LuaManager.Instance.Init();
        }
        finally
        {
            LuaManager.Started -= OnStarted;
        }

        Exception? reported = Assert.Single(reports);
        Assert.Same(LuaManager.Instance.StartupError, reported);
        Assert.Contains(expected, Assert.IsType<LuaException>(reported).Message, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[LuaManager](Init)Lua start-up failed:[", StringComparison.Ordinal) && l.Text.Contains(expected, StringComparison.Ordinal));

        // The per-frame forwarding stays safe to call; Destroy still ends the state.
        LuaManager.Instance.Update();
        LuaManager.Instance.LateUpdate();
        LuaManager.Instance.Destroy();
        Assert.Null(LuaManager.Instance.LuaState);
    }

    [Fact]
    public void MissingLoopFunction_OnlyDisablesItsForwarding_CollectAndCleanUpStillRun()
    {
        // The collector is stopped, so only the host's clean-up step can free the weakly held table.
        Source("Main", """
            function Main()
                collectgarbage("stop")
                weak = setmetatable({}, { __mode = "v" })
                weak[1] = {}
                held = {}
            end
            """);
        LuaManager.Instance.Init();
        LuaEnv lua = LuaManager.Instance.LuaState!;
        lua.GetTable("held")!.Dispose();
        Assert.True(lua.PendingReleases > 0);

        LuaManager.Instance.Update();
        Assert.Equal(0, lua.PendingReleases);

        for (int i = 0; i < 1000 && lua.DoString<bool>("return weak[1] ~= nil"); i++)
        {
            LuaManager.Instance.LateUpdate();
        }

        Assert.False(lua.DoString<bool>("return weak[1] ~= nil"), "LateUpdate ran no clean-up step");
        LuaManager.Instance.Restart();
        LuaManager.Instance.BeforeChangeScene(1, 2);
        LuaManager.Instance.AfterChangeScene(1, 2);
    }

    [Fact]
    public void ThrowException_RaisesTheMessageOnTopOfTheStack_AndPopsTwo()
    {
        Source("Main", "function Main() end");
        LuaManager.Instance.Init();
        KeraLua.Lua native = LuaManager.Instance.LuaState!.Native;
        int top = native.GetTop();
        native.PushNumber(1);
        native.PushString("script failed here");

        var e = Assert.Throws<LuaException>(() => LuaManager.Instance.ThrowException());

        Assert.Equal("script failed here", e.LuaMessage);
        Assert.Equal(top, native.GetTop());
    }

    private static T RunAway<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// With the socket switch on, a script reaches the sample server with the socket core: select reports the
    /// connection writable, a keep-alive asking for an answer goes out, select reports the answer readable, and the
    /// answer is a keep-alive frame.
    /// </summary>
    [Fact]
    public void SocketCore_TalksToTheSampleServer()
    {
        // Started and stopped away from the frame loop's context, which the blocking script holds up.
        Action<string> serverLog = Server.SampleServer.Log;
        Server.SampleServer.Log = _ => { };
        Server.SampleServer server = RunAway(() => Server.SampleServer.StartAsync());
        bool socket = LuaConst.openLuaSocket;
        try
        {
            LuaConst.openLuaSocket = true;
            Source("Main", "function Main() end");
            LuaManager.Instance.Init();
            LuaEnv lua = LuaManager.Instance.LuaState!;
            lua.DoString($$"""
                local socket = require 'socket.core'
                assert(require('mime.core').b64('ping') == 'cGluZw==')
                local c = socket.tcp()
                c:settimeout(5)
                assert(c:connect('127.0.0.1', {{server.EndPoint.Port}}))
                local _, w = socket.select(nil, {c}, 5)
                writable = w[1] == c
                -- Length 7, then the header: type 19 with the respond flag, session 0, stream 0.
                sent = c:send('\0\0\0\7\76\64\0\0\0\0\0')
                local r = socket.select({c}, nil, 5)
                readable = r[1] == c
                local len = assert(c:receive(4))
                local n = ((len:byte(1) * 256 + len:byte(2)) * 256 + len:byte(3)) * 256 + len:byte(4)
                local frame = assert(c:receive(n))
                frameType = (frame:byte(1) * 256 + frame:byte(2)) >> 10
                c:close()
                """, "@socket");
            Assert.True(lua.GetGlobal<bool>("writable"));
            Assert.Equal(11, lua.GetGlobal<double>("sent"));
            Assert.True(lua.GetGlobal<bool>("readable"));
            Assert.Equal(19, lua.GetGlobal<double>("frameType"));
        }
        finally
        {
            LuaConst.openLuaSocket = socket;
            RunAway(async () =>
            {
                await server.DisposeAsync();
                return server;
            });
            Server.SampleServer.Log = serverLog;
        }
    }

    [Fact]
    public void Debugger_AddsItsFolderToTheSearchPath_AndNamesChunksByFullPathInBundleMode()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zn-zbs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "mobdebug.lua"), "return { source = debug.getinfo(1, 'S').source }");
        (string zbs, bool debugger, bool socket) = (LuaConst.zbsDir, LuaConst.openLuaDebugger, LuaConst.openLuaSocket);
        try
        {
            LuaConst.zbsDir = dir + "/";
            LuaConst.openLuaDebugger = true;
            Source("Main", """
                function Main()
                    debuggerSource = require("mobdebug").source
                    contentSource = require("a.b").source
                    ip = DebugServerIp
                end
                """);
            Source("a/b", "return { source = debug.getinfo(1, 'S').source }");

            LuaManager.Instance.Init();

            LuaEnv lua = LuaManager.Instance.LuaState!;
            Assert.Equal("@" + Path.GetFullPath(Path.Combine(dir, "mobdebug.lua")), lua.GetGlobal<string>("debuggerSource"));
            Assert.Equal("@" + Path.GetFullPath(Path.Combine(LuaConst.luaDir, "a/b.lua")), lua.GetGlobal<string>("contentSource"));
            Assert.Equal("localhost", lua.GetGlobal<string>("ip"));
        }
        finally
        {
            (LuaConst.zbsDir, LuaConst.openLuaDebugger, LuaConst.openLuaSocket) = (zbs, debugger, socket);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Debugger_WithoutItsFolder_OnlyWarns()
    {
        (string zbs, bool debugger) = (LuaConst.zbsDir, LuaConst.openLuaDebugger);
        try
        {
            LuaConst.zbsDir = Path.Combine(Path.GetTempPath(), "zn-no-such-" + Guid.NewGuid().ToString("N"));
            LuaConst.openLuaDebugger = true;
            Source("Main", "function Main() mainRan = true end");
            LuaManager.Instance.Init();
            Assert.True(LuaManager.Instance.LuaState!.GetGlobal<bool>("mainRan"));
            Assert.Contains((ZnEngineLogLevel.Warning, "ZeroBraneStudio not install or LuaConst.zbsDir not right"), _log.Lines);
        }
        finally
        {
            (LuaConst.zbsDir, LuaConst.openLuaDebugger) = (zbs, debugger);
        }
    }

    [Fact]
    public void DetachProfiler_StopsSamplingAndClearsTheSamples()
    {
        Source("Main", "function Main() end");
        LuaManager.Instance.Init();
        LuaEnv lua = LuaManager.Instance.LuaState!;
        LuaManager.Instance.AttachProfiler();
        Assert.True(lua.IsProfiling);
        lua.DoString("local s = 0 for i = 1, 200000 do s = s + i end", "@busy");
        Assert.Contains(lua.ProfilerSamples.Keys, k => k.StartsWith("busy:", StringComparison.Ordinal));

        LuaManager.Instance.DetachProfiler();

        Assert.False(lua.IsProfiling);
        Assert.Empty(lua.ProfilerSamples);
        lua.DoString("local s = 0 for i = 1, 200000 do s = s + i end", "@busy");
        Assert.Empty(lua.ProfilerSamples);
    }

    [Fact]
    public void BoundClasses_AreReachableFromTheScripts()
    {
        Source("Main", """
            function Main()
                local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
                timerId = timers:AddTimer(function(dt) end, 1.0, 1)
                level = ZnEngine.Core.ZnEngineLogLevel.Warning:ToInt()
                ZnEngine.Core.Logger.LogInfoFormat("[Test](Main)[{0}]", 7)
                sceneManagerChanging = ZnEngine.Core.Singleton_ZnEngine_Core_SceneManager.Instance.IsChangingScene
                local config = ZnEngine.Core.GameConfig.New()
                targetFrameRate = config.targetFrameRate
            end
            """);
        TimerManager.Instance.Init();
        LuaManager.Instance.Init();
        LuaEnv lua = LuaManager.Instance.LuaState!;
        Assert.True(lua.GetGlobal<double>("timerId") >= 0);
        Assert.Equal(2, lua.GetGlobal<double>("level"));
        Assert.Equal(SceneManager.Instance.IsChangingScene, lua.GetGlobal<bool>("sceneManagerChanging"));
        Assert.Equal(30, lua.GetGlobal<double>("targetFrameRate"));
        Assert.Contains("[Test](Main)[7]", _log.Lines.Select(l => l.Text));
        TimerManager.Instance.RemoveAll();
    }
}
