using Platform.Core;
using Platform.Hosting;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Foundation;

[Collection("Logger")]
public sealed class GameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingSink _sink = new();
    private readonly ILogHelper? _oldHelper = Logger.s_LogHelper;
    private readonly List<string> _calls = new();

    public GameLoopTests()
    {
        Logger.SetLogHelper(_sink);
        EngineConsole.Quiet = true;
        _host.Start();
        Main.Reset();
        Main.s_LuaAssetsMap[Main.LuaContentPath("Main")] = System.Text.Encoding.UTF8.GetBytes("function Main() end");
    }

    public void Dispose()
    {
        _host.Dispose();
        Logger.s_LogHelper = _oldHelper;
        EngineConsole.Quiet = false;
        GameLoop.s_AllManages.Clear();
        LuaManager.Instance.Destroy();
        Main.Reset();
    }

    [Fact]
    public void Start_InitsManagersInOrder_BeforeTheFirstUpdate_AndLogsEach()
    {
        var go = new SceneObject("GameLoop");
        go.AddComponent<GameLoop>();
        Assert.Empty(GameLoop.AllManagers);
        _host.RunFrame();
        Assert.Equal(
            [
                "[GameLoop](Start)Init:[ZnEngine.Core.TimerManager]",
                "[GameLoop](Start)Init:[ZnEngine.UI.UIManager]",
                "[GameLoop](Start)Init:[ZnEngine.Core.SceneManager]",
                "[GameLoop](Start)Init:[ZnEngine.Core.ObjectManager]",
                "[GameLoop](Start)Init:[ZnEngine.Core.LuaManager]",
                "[GameLoop](Start)Init:[ZnEngine.Core.InputManager]",
                "[GameLoop](Start)Init:[ZnEngine.Core.BattleRecordManager]",
            ],
            _sink.Messages.Where(m => m.Text.StartsWith("[GameLoop]", StringComparison.Ordinal)).Select(m => m.Text));
        Assert.All(_sink.Messages, m => Assert.True(m.Level <= ZnEngineLogLevel.Info, m.Text));
        Assert.False(SceneManager.Instance.IsAutoUpdate());
    }

    [Fact]
    public void Frames_WalkLastToFirst_AskingIsAutoUpdateEachTime_ThenDestroyAtQuit()
    {
        var go = new SceneObject("GameLoop");
        go.AddComponent<GameLoop>();
        _host.RunFrame();
        var a = new RecordingManager("a", _calls);
        var b = new RecordingManager("b", _calls) { Auto = false };
        var c = new RecordingManager("c", _calls);
        GameLoop.s_AllManages.Clear();
        GameLoop.s_AllManages.AddRange(new IManager[] { a, b, c });

        _host.RunFrame();
        Assert.Equal(
            ["c.Auto", "c.Update", "b.Auto", "a.Auto", "a.Update", "c.Auto", "c.LateUpdate", "b.Auto", "a.Auto", "a.LateUpdate"],
            _calls);
        Assert.Equal(Time.ElapsedTime, ZnResourceManager.s_LastUpdateTime);

        _calls.Clear();
        b.Auto = true;
        c.Auto = false;
        _host.RunFrame();
        Assert.Equal(
            ["c.Auto", "b.Auto", "b.Update", "a.Auto", "a.Update", "c.Auto", "b.Auto", "b.LateUpdate", "a.Auto", "a.LateUpdate"],
            _calls);

        _calls.Clear();
        int destroyed = ZnResourceManager.s_DestroyCount;
        _host.Stop();
        Assert.Equal(["c.Destroy", "b.Destroy", "a.Destroy"], _calls);
        Assert.Equal(destroyed + 1, ZnResourceManager.s_DestroyCount);
        Assert.Empty(GameLoop.AllManagers);
        Assert.DoesNotContain(_calls, s => s.EndsWith("FixedUpdate", StringComparison.Ordinal) || s.EndsWith("Restart", StringComparison.Ordinal));
    }

    [Fact]
    public void ThrowingManager_EndsThatFramesWalk_AndTheNextFrameStartsFresh()
    {
        var go = new SceneObject("GameLoop");
        go.AddComponent<GameLoop>();
        _host.RunFrame();
        var a = new RecordingManager("a", _calls);
        var thrower = new RecordingManager("t", _calls) { ThrowOnUpdate = true };
        GameLoop.s_AllManages.Clear();
        GameLoop.s_AllManages.AddRange(new IManager[] { a, thrower });
        ZnResourceManager.s_LastUpdateTime = -1;

        _host.RunFrame();
        Assert.DoesNotContain("a.Update", _calls);
        Assert.Equal(-1, ZnResourceManager.s_LastUpdateTime);
        Assert.Contains("a.LateUpdate", _calls);

        thrower.ThrowOnUpdate = false;
        _calls.Clear();
        _host.RunFrame();
        Assert.Contains("a.Update", _calls);
        Assert.Equal(Time.ElapsedTime, ZnResourceManager.s_LastUpdateTime);
    }

    private sealed class RecordingManager : IManager
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public RecordingManager(string name, List<string> calls)
        {
            _name = name;
            _calls = calls;
        }

        public bool Auto { get; set; } = true;

        public bool ThrowOnUpdate { get; set; }

        public void Init() => _calls.Add(_name + ".Init");

        public void Update()
        {
            if (ThrowOnUpdate)
            {
                throw new InvalidOperationException("boom");
            }

            _calls.Add(_name + ".Update");
        }

        public void LateUpdate() => _calls.Add(_name + ".LateUpdate");

        public void FixedUpdate() => _calls.Add(_name + ".FixedUpdate");

        public void Restart() => _calls.Add(_name + ".Restart");

        public void Destroy() => _calls.Add(_name + ".Destroy");

        public void BeforeChangeScene(int prevSceneType, int nextSceneType) => _calls.Add(_name + ".Before");

        public void AfterChangeScene(int prevSceneType, int nextSceneType) => _calls.Add(_name + ".After");

        public bool IsAutoUpdate()
        {
            _calls.Add(_name + ".Auto");
            return Auto;
        }
    }
}
