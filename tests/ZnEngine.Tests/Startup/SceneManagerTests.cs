using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Resources;

namespace ZnEngine.Tests.Startup;

[Collection("Logger")]
public sealed class SceneManagerTests : IDisposable
{
    private readonly ResourceTestEnvironment _env = new();
    private readonly List<string> _calls = new();

    public SceneManagerTests()
    {
        GameLoop.s_AllManages.Clear();
        GameLoop.s_AllManages.Add(new Recorder("a", _calls));
        GameLoop.s_AllManages.Add(new Recorder("b", _calls));
    }

    public void Dispose()
    {
        GameLoop.s_AllManages.Clear();
        _env.Dispose();
    }

    private sealed class Pooled
    {
    }

    [Fact]
    public void ChangeScene_BroadcastsYieldsLoadsCallsBackThenAfterChange()
    {
        ClassObjectPool<Pooled> pool = ObjectPoolManager.GetOrCreatPool<Pooled>(5)!;
        pool.Push(new Pooled());
        SceneManager scenes = SceneManager.Instance;
        int before = Time.FrameCount;
        int callbackFrame = -1;
        var results = new List<(int, bool, bool)>();
        scenes.ChangeScene(7, "Level", 3, (id, ok, scene) =>
        {
            callbackFrame = Time.FrameCount;
            results.Add((id, ok, scene.Scene is not null));
            _calls.Add("callback changing=" + scenes.IsChangingScene);
        }, null, LoadSceneMode.Single);

        Assert.Equal(["a.Before(0,3)", "b.Before(0,3)"], _calls);
        Assert.True(scenes.IsChangingScene);
        Assert.True(_env.RunUntil(() => !scenes.IsChangingScene));

        Assert.Equal(new[] { (7, true, true) }, results);
        Assert.Equal(["a.Before(0,3)", "b.Before(0,3)", "callback changing=True", "a.After(0,3)", "b.After(0,3)"], _calls);
        Assert.True(callbackFrame - before >= 2, "the load started before two frames passed");
        Assert.Equal("Level", scenes.CurrentSceneName);
        Assert.Equal(0, ObjectPoolManager.GetAllPoolCount());
        Assert.NotSame(pool, ObjectPoolManager.GetOrCreatPool<Pooled>(5));

        _calls.Clear();
        scenes.ChangeScene(8, "Arena", 5, null, null, LoadSceneMode.Single);
        Assert.True(_env.RunUntil(() => !scenes.IsChangingScene));
        Assert.Equal(["a.Before(3,5)", "b.Before(3,5)", "a.After(3,5)", "b.After(3,5)"], _calls);
    }

    [Fact]
    public void FailedLoad_ReportsFalse_SendsNoAfterChange_AndKeepsThePreviousType()
    {
        SceneManager scenes = SceneManager.Instance;
        scenes.ChangeScene(1, "Level", 2, null, null, LoadSceneMode.Single);
        Assert.True(_env.RunUntil(() => !scenes.IsChangingScene));
        _calls.Clear();

        ObjectPoolManager.GetOrCreatPool<Pooled>(5)!.Push(new Pooled());
        var results = new List<(int, bool)>();
        var progress = new List<float>();
        scenes.ChangeScene(9, "BrokenScene", 4, (id, ok, _) => results.Add((id, ok)), (_, p) => progress.Add(p), LoadSceneMode.Single);
        Assert.True(_env.RunUntil(() => !scenes.IsChangingScene));
        Assert.Equal(new[] { (9, false) }, results);
        Assert.Equal(["a.Before(2,4)", "b.Before(2,4)"], _calls);
        Assert.Equal(1, ObjectPoolManager.GetAllPoolCount());
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.True(p < 1f));

        // The failed change did not become the previous type: the next change still starts from 2.
        _calls.Clear();
        scenes.ChangeScene(10, "Level", 6, null, null, LoadSceneMode.Single);
        Assert.True(_env.RunUntil(() => !scenes.IsChangingScene));
        Assert.Equal(["a.Before(2,6)", "b.Before(2,6)", "a.After(2,6)", "b.After(2,6)"], _calls);
    }

    [Fact]
    public void UnknownScene_NeverCallsBack_AndStaysChanging()
    {
        SceneManager scenes = SceneManager.Instance;
        bool called = false;
        scenes.ChangeScene(1, "NoSuchScene", 2, (_, _, _) => called = true, null, LoadSceneMode.Single);
        _env.Host.RunFrames(10);
        Assert.False(called);
        Assert.True(scenes.IsChangingScene);
        Assert.Contains("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[NoSuchScene]", _env.Errors);
    }

    private sealed class Recorder : IManager
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public Recorder(string name, List<string> calls)
        {
            _name = name;
            _calls = calls;
        }

        public void Init()
        {
        }

        public void Update()
        {
        }

        public void LateUpdate()
        {
        }

        public void FixedUpdate()
        {
        }

        public void Restart()
        {
        }

        public void Destroy()
        {
        }

        public void BeforeChangeScene(int prevSceneType, int nextSceneType) => _calls.Add($"{_name}.Before({prevSceneType},{nextSceneType})");

        public void AfterChangeScene(int prevSceneType, int nextSceneType) => _calls.Add($"{_name}.After({prevSceneType},{nextSceneType})");

        public bool IsAutoUpdate() => true;
    }
}
