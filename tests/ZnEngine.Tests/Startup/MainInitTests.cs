using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Resources;

namespace ZnEngine.Tests.Startup;

[Collection("Logger")]
public sealed class MainInitTests : IDisposable
{
    private readonly List<(int Stage, float Percent)> _reports = new();
    private ResourceTestEnvironment? _env;

    public MainInitTests() => Main.Reset();

    public void Dispose()
    {
        LuaManager.Instance.Destroy();
        GameLoop.s_AllManages.Clear();
        Main.Reset();
        _env?.Dispose();
    }

    private ResourceTestEnvironment Start(Dictionary<string, string> lua, bool withGameConfig = true, bool callback = true)
    {
        _env = new ResourceTestEnvironment(init: false, contentFolder: StartupContent.Write(lua, withGameConfig));
        if (callback)
        {
            Main.InitGameStageCallback = (stage, percent) => _reports.Add(((int)stage, percent));
        }

        return _env;
    }

    [Fact]
    public void Init_ReportsEveryStageInItsFixedOrder_AndStartsTheGameLoop()
    {
        ResourceTestEnvironment env = Start(StartupContent.Sources(3));
        Task init = Main.Init(new GameLoaderConfig(), new BrimPatchSetting());
        Assert.True(env.RunUntil(() => init.IsCompleted), "start-up did not finish");
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());

        var expected = new List<(int, float)> { (3, 0), (3, 1), (0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1), (4, 0), (4, 2f / 3f), (4, 1), (5, 0), (5, 1), (6, 0), (6, 1) };
        foreach (int stage in new[] { 8, 9, 10, 11, 12, 13, 15, 16 })
        {
            expected.Add((stage, 0));
            expected.Add((stage, 1));
        }

        expected.Add((17, 1));
        Assert.Equal(expected, _reports);

        // The asset said false; stage 1 forces bundle mode so the preload always runs.
        Assert.True(Main.GameConfig!.useBundleMode);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(3, Main.s_LuaAssetsMap.Count);
        Assert.IsType<DefaultLogHelper>(Logger.s_LogHelper);
        Assert.Equal(ZnEngineLogLevel.Info, Logger.s_LogLevel);

        SceneObject global = Main.GlobalModule!;
        Assert.Null(global.Transform.Find("Art"));
        Assert.NotNull(global.Transform.Find("Keep"));
        Assert.NotNull(global.Transform.Find("InputSource")!.SceneObject.GetComponent<ZnInputSource>());
        Assert.Equal(1, global.Transform.Find("InputSource")!.SceneObject.GetComponent<ZnInputSource>()!.m_ViewActivator);
        Assert.NotNull(global.Transform.Find(Main.k_ClothPhysicsManagerName));
        Assert.NotNull(global.Transform.Find("GameLoop")!.SceneObject.GetComponent<GameLoop>());

        // The shader stage registered the label's shaders through the content system; the first of a name won, and
        // the registry hands out the object the content system loaded.
        Shader same = ShaderManager.Instance.GetShader("Test/Same")!;
        Assert.Equal("First", same.Passes[0].Name);
        Assert.Equal(2, ShaderManager.Instance.Count);
        Assert.Same(Shader.Find("Test/Same"), same);

        // The game loop starts on a later frame and runs the entry script.
        Assert.True(env.RunUntil(() => LuaManager.Instance.LuaState is not null));
        Assert.True(LuaManager.Instance.LuaState!.GetGlobal<bool>("mainRan"));
    }

    [Fact]
    public void Init_WithoutACallback_NeverYields_AndReportsNothing()
    {
        // The stage step itself: with a reporter it reports and resumes a frame later, without one it is done at once.
        ResourceTestEnvironment env = Start(StartupContent.Sources(3));
        Task withReporter = Main.CallbackAndYield(InitGameStage.InitFPS, 1);
        Assert.False(withReporter.IsCompleted);
        Assert.Equal(((int)InitGameStage.InitFPS, 1f), _reports[^1]);
        env.Host.RunFrame();
        env.Host.RunFrame();
        Assert.True(withReporter.IsCompletedSuccessfully);
        Main.InitGameStageCallback = null;
        _reports.Clear();
        Assert.True(Main.CallbackAndYield(InitGameStage.InitFPS, 1).IsCompletedSuccessfully);
        _env!.Dispose();
        Main.Reset();

        // A whole start-up without a reporter completes and reports nothing. (Counting its frames against a run
        // with a reporter would also count the frames the content loads take, which vary with the machine's load.)
        ResourceTestEnvironment without = Start(StartupContent.Sources(3), callback: false);
        Task init = Main.Init(new GameLoaderConfig(), new BrimPatchSetting());
        Assert.True(without.RunUntil(() => init.IsCompleted));
        Assert.True(init.IsCompletedSuccessfully, init.Exception?.ToString());
        Assert.Empty(_reports);
    }

    [Fact]
    public void MissingGameConfig_LogsItsError_RunsNoLaterStage_AndFailsTheTask()
    {
        ResourceTestEnvironment env = Start(StartupContent.Sources(1), withGameConfig: false);
        Task init = Main.Init(new GameLoaderConfig(), new BrimPatchSetting());
        Assert.True(env.RunUntil(() => init.IsCompleted));
        Assert.True(init.IsFaulted);
        Assert.Contains("[Main](LoadGameConfig)Load GameConfig failed, Check Address GameConfig in Settings Group", env.Errors);
        Assert.Equal((1, 0f), _reports[^1]);
        Assert.Null(Main.GlobalModule);
    }

    public static TheoryData<int, int, float[]> PreloadCases => new()
    {
        { 0, 200, [0f, 1f] },
        { 400, 200, new[] { 0f, 199f / 400, 399f / 400, 1f } },
        { 401, 200, new[] { 0f, 199f / 401, 399f / 401, 400f / 401, 1f } },
        { 5, 0, [0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(PreloadCases))]
    public void LuaPreload_ReportsBetweenBatches(int sources, int splitCount, float[] expected)
    {
        ResourceTestEnvironment env = Start(sources == 0 ? new Dictionary<string, string>() : StartupContent.Sources(sources));
        Main.s_GameConfig = new GameConfig { useBundleMode = true };
        Task preload = Main.LoadLuaAssetBundle(splitCount);
        Assert.True(env.RunUntil(() => preload.IsCompleted));
        Assert.True(preload.IsCompletedSuccessfully, preload.Exception?.ToString());
        Assert.All(_reports, r => Assert.Equal(4, r.Stage));
        Assert.Equal(expected, _reports.Select(r => r.Percent));
        Assert.Equal(sources, Main.s_LuaAssetsMap.Count);
        Assert.Equal(sources, Main.s_LuaPath2LocationMap.Count);
        Assert.Contains(StringUtility.Format("[Main](LoadLuaAssetBundle) luaBundleLabel = Lua, count:[{0}]", sources), env.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void LuaPreload_WithoutBundleMode_DoesNothing()
    {
        ResourceTestEnvironment env = Start(StartupContent.Sources(2));
        Main.s_GameConfig = new GameConfig { useBundleMode = false };
        Task preload = Main.LoadLuaAssetBundle(200);
        Assert.True(preload.IsCompletedSuccessfully);
        Assert.Empty(_reports);
        Assert.Empty(Main.s_LuaAssetsMap);
        _ = env;
    }

    [Fact]
    public void GetLuaBundleBytes_UnknownPath_LogsLocationNotFound()
    {
        ResourceTestEnvironment env = Start(StartupContent.Sources(1));
        Assert.Null(Main.GetLuaBundleBytes("Assets/LuaPublish/nope.lua.bytes"));
        Assert.Contains("[Main](GetLuaBundleBytes)location not found:[Assets/LuaPublish/nope.lua.bytes]", env.Errors);
    }
}
