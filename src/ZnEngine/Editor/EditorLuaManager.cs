using Platform.Core;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.EditorExtenstion;

/// <summary>
/// The preview runtime's Lua host: like the game's <see cref="LuaManager"/>, but its scripts come from one folder on
/// disk (<see cref="SearchPath"/>) instead of the published sources, protobuf is not opened, "ENGINE_EDITOR" is not
/// set, and after "GameLoop" is looked up the global function <see cref="FuncName"/> is called.
/// </summary>
/// <remarks>Main thread only. Script errors propagate to the preview loop, as in the game's host.</remarks>
public sealed class EditorLuaManager : LuaHostManager<EditorLuaManager>
{
    public static string SearchPath = string.Empty;
    public static string FilePath = "SkillEditor/SkillEditorMain.lua";
    public static string FuncName = "SkillEditorMain";

    private EditorLuaLooper? m_loop;
    private SceneObject? m_looperRoot;
    private LuaFolderSearcher? m_Searcher;

    private EditorLuaManager()
    {
    }

    public bool IsInit() => m_LuaState is not null;

    public override void Init()
    {
        InitLoader();
        m_LuaState = new LuaEnv();
        OpenLibs();
        m_LuaState.Native.SetTop(0);
        LuaBinder.Bind(m_LuaState);
        if (!string.IsNullOrEmpty(SearchPath))
        {
            m_Searcher = new LuaFolderSearcher(SearchPath);
            m_LuaState.AddSearcher(m_Searcher.Search);
        }

        StartLooper();
        OnLoadFinished();
    }

    /// <summary>The file reader stays as it is: the editor's scripts are read from <see cref="SearchPath"/>.</summary>
    public LuaFolderSearcher? InitLoader() => m_Searcher;

    private void OpenLibs()
    {
        LuaEnv state = m_LuaState!;
        LuaLibraries.OpenStruct(state);
        LuaLibraries.OpenLpeg(state);
        if (LuaConst.openLuaSocket || LuaConst.openLuaDebugger)
        {
            LuaLibraries.OpenSocket(state);
        }

        if (LuaConst.openLuaDebugger)
        {
            if (!Directory.Exists(LuaConst.zbsDir))
            {
                Logger.LogWarning("ZeroBraneStudio not install or LuaConst.zbsDir not right");
            }
            else
            {
                state.DoString(StringUtility.Format("DebugServerIp = '{0}'", "localhost"), "@LuaDebug");
            }
        }

        if (LuaConst.openLuaCJson)
        {
            LuaLibraries.OpenCJson(state);
        }
    }

    /// <summary>Opens the protobuf library in <paramref name="state"/> (the preview itself does not).</summary>
    public static int LuaOpen_PB(LuaEnv state)
    {
        LuaLibraries.OpenPb(state);
        return 1;
    }

    private void StartLooper()
    {
        if (m_looperRoot is not null && EngineObject.IsAlive(m_looperRoot))
        {
            return;
        }

        m_looperRoot = new SceneObject("LooperRoot");
        SceneObject.DontDestroyOnLoad(m_looperRoot);
        m_loop = m_looperRoot.AddComponent<EditorLuaLooper>();
        m_loop.LuaState = m_LuaState;
    }

    private void OnLoadFinished()
    {
        LuaEnv state = m_LuaState!;
        state.DoFile(FilePath);
        BindGameLoopFunctions();
        CallGlobal(FuncName, "OnLoadFinished");
    }

    /// <summary>Runs the editor's entry file again.</summary>
    public void LoadLuaFiles() => OnLoadFinished();

    /// <summary>Calls the global "ConnectEmmyLua" (the editor's debugger hook) when the scripts define it.</summary>
    public void ConnectEmmyLua()
    {
        using LuaFunction? connect = m_LuaState?.GetFunction("ConnectEmmyLua");
        connect?.Call();
    }

    protected override void OnDestroyingState()
    {
        if (m_looperRoot is not null && EngineObject.IsAlive(m_looperRoot))
        {
            SceneObject.Destroy(m_looperRoot);
        }

        m_looperRoot = null;
        m_loop = null;
        m_Searcher = null;
    }
}

/// <summary>The persistent "LooperRoot" component bound to the preview's Lua state.</summary>
public sealed class EditorLuaLooper : Behaviour
{
    public LuaEnv? LuaState { get; internal set; }
}
