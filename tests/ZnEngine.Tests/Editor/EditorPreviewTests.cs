using Platform.Core;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.EditorExtenstion;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Resources;
using ZnEngine.Tests.Startup;
using ZnEngine.UI;

namespace ZnEngine.Tests.Editor;

[Collection("Logger")]
public sealed class EditorPreviewTests : IDisposable
{
    private static readonly string s_ScriptFolder = Path.Combine(AppPaths.DataPath, "ZnEngine/Skill/Editor/LuaEditor");
    private readonly ResourceTestEnvironment _env;

    public EditorPreviewTests()
    {
        Main.Reset();
        EditorPreviewLoop.ResetStatics();
        _env = new ResourceTestEnvironment(init: false, contentFolder: StartupContent.Write(new Dictionary<string, string>()));
        Directory.CreateDirectory(Path.Combine(s_ScriptFolder, "SkillEditor"));
        File.WriteAllText(Path.Combine(s_ScriptFolder, "SkillEditor", "SkillEditorMain.lua"), """
            local helper = require "SkillEditor.Helper"
            GameLoop = {}
            updates = 0
            function GameLoop.Update(dt, unscaled) updates = updates + 1 end
            function GameLoop.Destroy() ZnEngine.Core.Logger.LogInfo("[SkillEditor](Destroy)") end
            function SkillEditorMain()
                editorFlag = tostring(ENGINE_EDITOR)
                hasPb = pb ~= nil
                hasStruct = struct ~= nil and lpeg ~= nil
                ZnEngine.Core.Logger.LogInfo("[SkillEditorMain]" .. helper.text)
            end
            """);
        File.WriteAllText(Path.Combine(s_ScriptFolder, "SkillEditor", "Helper.lua"), "return { text = 'preview ready' }");
    }

    public void Dispose()
    {
        EditorLuaManager.Instance.Destroy();
        EditorPreviewLoop.ResetStatics();
        Main.Reset();
        _env.Dispose();
        Directory.Delete(Path.Combine(s_ScriptFolder, "SkillEditor"), true);
    }

    [Fact]
    public void TheComponentStartsTheReducedRuntime_AndRunsTheEditorEntry()
    {
        var go = new SceneObject("Preview");
        go.AddComponent<EditorPreviewLoop>();
        Assert.True(_env.RunUntil(() => EditorPreviewLoop.IsInit), "the preview did not start");

        Assert.Equal(
            [typeof(UIManager), typeof(ObjectManager), typeof(SceneManager), typeof(TimerManager), typeof(InputManager), typeof(EditorLuaManager)],
            EditorPreviewLoop.AllManagers.Select(m => m.GetType()));
        Assert.Contains(_env.Log.Lines, l => l.Text == "[SkillEditorMain]preview ready");
        LuaEnv lua = EditorLuaManager.Instance.LuaState!;
        Assert.Equal("nil", lua.GetGlobal<string>("editorFlag"));
        Assert.False(lua.GetGlobal<bool>("hasPb"));
        Assert.True(lua.GetGlobal<bool>("hasStruct"));
        Assert.Null(LuaManager.Instance.LuaState);
        Assert.NotNull(Main.GameConfig);
        Assert.Contains("Keep", Main.GlobalModule!.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.DoesNotContain("Art", Main.GlobalModule!.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.NotNull(SceneObject.Find("LooperRoot"));

        _env.Host.RunFrames(3);
        Assert.True(lua.GetGlobal<double>("updates") >= 3);

        SceneObject.Destroy(go);
        _env.Host.RunFrame();
        Assert.Contains(_env.Log.Lines, l => l.Text == "[SkillEditor](Destroy)");
        Assert.False(EditorLuaManager.Instance.IsInit());
        Assert.Empty(EditorPreviewLoop.AllManagers);
    }

    [Fact]
    public void ManagersUpdateFirstToLast_AndAreDestroyedLastToFirst()
    {
        var go = new SceneObject("Preview");
        go.AddComponent<EditorPreviewLoop>();
        Assert.True(_env.RunUntil(() => EditorPreviewLoop.IsInit));
        var calls = new List<string>();
        EditorLuaManager.Instance.Destroy();
        EditorPreviewLoop.s_AllManages.Clear();
        EditorPreviewLoop.s_AllManages.Add(new Probe("A", calls));
        EditorPreviewLoop.s_AllManages.Add(new Probe("B", calls));
        EditorPreviewLoop.s_AllManages.Add(new Probe("C", calls, autoUpdate: false));
        _env.Host.RunFrame();
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], calls);

        calls.Clear();
        SceneObject.Destroy(go);
        _env.Host.RunFrame();
        Assert.Equal(["C.Destroy", "B.Destroy", "A.Destroy"], calls.TakeLast(3));
        calls.Clear();
        _env.Host.RunFrame();
        Assert.Empty(calls);
    }

    [Fact]
    public void WithoutTheComponent_NothingStarts()
    {
        _ = new SceneObject("Plain");
        _env.Host.RunFrames(10);
        Assert.False(EditorPreviewLoop.IsInit);
        Assert.False(EditorLuaManager.Instance.IsInit());
        Assert.False(ZnResourceManager.IsInit());
        Assert.Null(LuaManager.Instance.LuaState);
    }

    private sealed class Probe(string name, List<string> calls, bool autoUpdate = true) : IManager
    {
        public void Init() => calls.Add(name + ".Init");

        public void Update() => calls.Add(name + ".Update");

        public void LateUpdate() => calls.Add(name + ".LateUpdate");

        public void FixedUpdate()
        {
        }

        public void Restart()
        {
        }

        public void Destroy() => calls.Add(name + ".Destroy");

        public void BeforeChangeScene(int prevSceneType, int nextSceneType)
        {
        }

        public void AfterChangeScene(int prevSceneType, int nextSceneType)
        {
        }

        public bool IsAutoUpdate() => autoUpdate;
    }
}
