using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;

namespace ZnEngine.EditorExtenstion;

/// <summary>
/// The skill preview's reduced runtime: a scene that carries this component starts the resource layer, the game
/// configuration and the global module, then runs its own manager list with <see cref="EditorLuaManager"/>.
/// </summary>
/// <remarks>
/// Main thread only. Unlike the game loop, the resource layer runs first in a frame and the managers run first to
/// last; they are destroyed last to first with the component. A failed start leaves the managers uninitialised.
/// </remarks>
public sealed class EditorPreviewLoop : Behaviour
{
    internal static readonly List<IManager> s_AllManages = new();
    private static bool s_init;

    public static IReadOnlyList<IManager> AllManagers => s_AllManages;

    public static bool IsInit => s_init;

    /// <summary>What stopped the last start; null while it runs or after a good one.</summary>
    public Exception? StartError { get; private set; }

    protected override void Start() => _ = StartAsync();

    private async Task StartAsync()
    {
        EditorLuaManager.SearchPath = Path.Combine(AppPaths.DataPath, "ZnEngine/Skill/Editor/LuaEditor");
        EditorLuaManager.FilePath = "SkillEditor/SkillEditorMain.lua";
        EditorLuaManager.FuncName = "SkillEditorMain";
        try
        {
            await EditorRuntimeMain.EditorRuntimeInit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            StartError = e;
            Logger.LogErrorFormat("[EditorPreviewLoop](Start)start failed:[{0}]", e.Message);
            return;
        }

        if (!IsAlive(this))
        {
            return;
        }

        Init();
    }

    public void Init()
    {
        s_init = true;
        SceneObject.DontDestroyOnLoad(SceneObject);
        s_AllManages.Clear();
        s_AllManages.Add(UIManager.Instance);
        s_AllManages.Add(ObjectManager.Instance);
        s_AllManages.Add(SceneManager.Instance);
        s_AllManages.Add(TimerManager.Instance);
        s_AllManages.Add(InputManager.Instance);
        s_AllManages.Add(EditorLuaManager.Instance);
        for (int i = 0; i < s_AllManages.Count; i++)
        {
            s_AllManages[i].Init();
        }
    }

    protected override void Update()
    {
        if (!s_init)
        {
            return;
        }

        ZnResourceManager.Update(Time.ElapsedTime);
        for (int i = 0; i < s_AllManages.Count; i++)
        {
            if (s_AllManages[i].IsAutoUpdate())
            {
                s_AllManages[i].Update();
            }
        }

        for (int i = 0; i < s_AllManages.Count; i++)
        {
            if (s_AllManages[i].IsAutoUpdate())
            {
                s_AllManages[i].LateUpdate();
            }
        }
    }

    protected override void OnDestroy()
    {
        for (int i = s_AllManages.Count - 1; i >= 0; i--)
        {
            s_AllManages[i].Destroy();
        }

        if (s_AllManages.Count > 0)
        {
            ZnResourceManager.Destroy();
        }

        s_AllManages.Clear();
    }

    /// <summary>Back to the state before any preview started (tests).</summary>
    internal static void ResetStatics()
    {
        s_AllManages.Clear();
        s_init = false;
    }
}
