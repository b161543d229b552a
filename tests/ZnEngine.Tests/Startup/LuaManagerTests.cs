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
        Assert.Equal(0, lua.GetGlobal<double>("lateArgCount"));

        LuaManager.Instance.Destroy();
        Assert.Null(LuaManager.Instance.LuaState);
        LuaManager.Instance.Destroy();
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
    public void MissingLoopFunction_OnlyDisablesItsForwarding()
    {
        Source("Main", "function Main() end");
        LuaManager.Instance.Init();
        LuaManager.Instance.Update();
        LuaManager.Instance.LateUpdate();
        LuaManager.Instance.BeforeChangeScene(1, 2);
        Assert.NotNull(LuaManager.Instance.LuaState);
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
