using System.Collections;
using Platform.Core;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> s_Log = new();

    public LifecycleTests()
    {
        s_Log.Clear();
        EngineConsole.Quiet = true;
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        EngineConsole.Quiet = false;
    }

    private sealed class Probe : Behaviour
    {
        public string Tag { get; set; } = "p";

        protected internal override void Awake() => s_Log.Add(Tag + ".Awake");

        protected internal override void OnEnable() => s_Log.Add(Tag + ".OnEnable");

        protected internal override void Start() => s_Log.Add(Tag + ".Start");

        protected internal override void Update() => s_Log.Add(Tag + ".Update");

        protected internal override void LateUpdate() => s_Log.Add(Tag + ".LateUpdate");

        protected internal override void OnDisable() => s_Log.Add(Tag + ".OnDisable");

        protected internal override void OnDestroy() => s_Log.Add(Tag + ".OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("hook failed");
        }
    }

    [Fact]
    public void Lifecycle_RunsInEngineOrder_AndDestroyIsDeferredToEndOfFrame()
    {
        var go = new SceneObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(["p.Awake", "p.OnEnable"], s_Log);
        _host.RunFrame();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], s_Log);

        s_Log.Clear();
        go.SetActive(false);
        _host.RunFrame();
        go.SetActive(true);
        Assert.Equal(["p.OnDisable", "p.OnEnable"], s_Log);

        s_Log.Clear();
        SceneObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.True(EngineObject.IsAlive(go));
        _host.RunFrame();
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], s_Log);
        Assert.True(go.IsDestroyed);
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(p);
    }

    [Fact]
    public void InactiveObject_DefersAwakeUntilActivated_AndChildrenFollowTheParent()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Probe>().Tag = "c";
        Assert.Empty(s_Log);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], s_Log);
        Assert.Same(child, SceneObject.Find("parent/child"));
        Assert.Same(child, SceneObject.Find("child"));
        parent.SetActive(false);
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void ThrowingComponent_IsLogged_AndTheFrameGoesOn()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t)
        {
            if (t == LogType.Exception)
            {
                errors.Add(m);
            }
        }

        EngineConsole.LogMessageReceived += OnLog;
        try
        {
            var t = new SceneObject("t").AddComponent<Thrower>();
            new SceneObject("after").AddComponent<Probe>();
            _host.RunFrames(3);
            Assert.Equal(3, t.Updates);
            Assert.Equal(3, s_Log.Count(s => s == "p.Update"));
            Assert.Equal(3, errors.Count);
            Assert.Contains("hook failed", errors[0], StringComparison.Ordinal);
        }
        finally
        {
            EngineConsole.LogMessageReceived -= OnLog;
        }
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        _host.RunFrame();
        Assert.DoesNotContain("late.Start", s_Log);
        _host.RunFrame();
        Assert.Contains("late.Start", s_Log);
        Assert.Contains("late.Update", s_Log);
        Assert.True(spawner.Spawned);
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawned { get; private set; }

        protected internal override void Update()
        {
            if (!Spawned)
            {
                Spawned = true;
                SceneObject.AddComponent<Probe>().Tag = "late";
            }
        }
    }

    [Fact]
    public void DontDestroyOnLoad_SurvivesReplacingAllScenes()
    {
        var keep = new SceneObject("keep");
        SceneObject.DontDestroyOnLoad(keep);
        var gone = new SceneObject("gone");
        Platform.Scene.Scene next = World.CreateScene("next");
        World.ReplaceAllScenes(next);
        Assert.True(gone.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keep, SceneObject.Find("keep"));
        Assert.Same(next, World.ActiveScene);
    }

    [Fact]
    public void Coroutines_WaitForFramesSecondsAndEndOfFrame()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartCoroutine(Routine());
        Assert.Equal(["begin"], s_Log);
        _host.RunFrame();
        Assert.Equal(["begin", "after-null", "end-of-frame"], s_Log);
        _host.RunFrames(25);
        Assert.Equal("end-of-frame", s_Log[^1]);
        _host.RunFrames(10);
        Assert.Equal("after-seconds", s_Log[^1]);

        static IEnumerator Routine()
        {
            s_Log.Add("begin");
            yield return null;
            s_Log.Add("after-null");
            yield return WaitForEndOfFrame.Instance;
            s_Log.Add("end-of-frame");
            yield return new WaitForSeconds(0.5f);
            s_Log.Add("after-seconds");
        }
    }

    [Fact]
    public void Coroutine_StopsWhenItsOwnerIsDisabled()
    {
        var runner = new SceneObject("r").AddComponent<Runner>();
        runner.StartCoroutine(Forever());
        _host.RunFrames(2);
        int ticks = s_Log.Count;
        runner.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(ticks, s_Log.Count);

        static IEnumerator Forever()
        {
            while (true)
            {
                s_Log.Add("tick");
                yield return null;
            }
        }
    }

    private sealed class Runner : Behaviour
    {
    }
}
