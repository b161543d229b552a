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
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The state lives until Destroy, which disposes it.")]
public sealed class EditorLuaManager : Singleton<EditorLuaManager>, IManager
{
    public static string SearchPath = string.Empty;
    public static string FilePath = "SkillEditor/SkillEditorMain.lua";
    public static string FuncName = "SkillEditorMain";

    private LuaEnv? m_LuaState;
    private EditorLuaLooper? m_loop;
    private SceneObject? m_looperRoot;
    private LuaTable? m_Profiler;
    private LuaFunction? m_UpdateFunction;
    private LuaFunction? m_LateUpdateFunction;
    private LuaFunction? m_RestartFunction;
    private LuaFunction? m_DestroyFunction;
    private LuaFunction? m_BeforeChangeSceneFunction;
    private LuaFunction? m_AfterChangeSceneFunction;
    private LuaFolderSearcher? m_Searcher;

    private EditorLuaManager()
    {
    }

    public LuaEnv? LuaState => m_LuaState;

    public bool IsInit() => m_LuaState is not null;

    public void Init()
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
        if (LuaConst.openLuaSocket)
        {
            Logger.LogWarning("[LuaManager](OpenLuaSocket)socket and mime libraries are not available in this client");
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
        m_UpdateFunction = state.GetFunction("GameLoop.Update");
        m_LateUpdateFunction = state.GetFunction("GameLoop.LateUpdate");
        m_RestartFunction = state.GetFunction("GameLoop.Restart");
        m_DestroyFunction = state.GetFunction("GameLoop.Destroy");
        m_BeforeChangeSceneFunction = state.GetFunction("GameLoop.BeforeChangeScene");
        m_AfterChangeSceneFunction = state.GetFunction("GameLoop.AfterChangeScene");
        LuaFunction entry = state.GetFunction(FuncName)
            ?? throw new LuaException("[EditorLuaManager](OnLoadFinished)global function " + FuncName + " not found", string.Empty);
        try
        {
            entry.Call();
        }
        finally
        {
            entry.Dispose();
        }
    }

    /// <summary>Runs the editor's entry file again.</summary>
    public void LoadLuaFiles() => OnLoadFinished();

    /// <summary>Calls the global "ConnectEmmyLua" (the editor's debugger hook) when the scripts define it.</summary>
    public void ConnectEmmyLua()
    {
        using LuaFunction? connect = m_LuaState?.GetFunction("ConnectEmmyLua");
        connect?.Call();
    }

    public LuaFunction? GetFunction(string funcName) => m_LuaState?.GetFunction(funcName);

    public LuaTable? GetTable(string name) => m_LuaState?.GetTable(name);

    public LuaTable NewTable() => m_LuaState!.NewTable();

    public void AttachProfiler()
    {
        if (m_Profiler is not null || m_LuaState is null)
        {
            return;
        }

        LuaLibraries.OpenProfiler(m_LuaState);
        m_Profiler = m_LuaState.DoString<LuaTable>("return require 'profiler'", "@AttachProfiler");
        using LuaFunction? start = m_Profiler?.Get<LuaFunction?>("start");
        start?.Call(m_Profiler);
    }

    public void DetachProfiler()
    {
        if (m_Profiler is null)
        {
            return;
        }

        using (LuaFunction? stop = m_Profiler.Get<LuaFunction?>("stop"))
        {
            stop?.Call(m_Profiler);
        }

        m_Profiler.Dispose();
        m_Profiler = null;
        m_LuaState?.ClearProfilerSamples();
    }

    /// <summary>Raises the error message on top of the Lua stack as a script error (as the game's host does).</summary>
    public void ThrowException()
    {
        LuaEnv state = m_LuaState ?? throw new InvalidOperationException("[EditorLuaManager](ThrowException)the Lua state is gone");
        string message = state.Native.ToString(-1) ?? string.Empty;
        state.Native.Pop(2);
        Exception? last = state.LastError;
        state.ClearLastError();
        throw new LuaException(message, string.Empty, last);
    }

    public void Update()
    {
        m_UpdateFunction?.Call((double)Time.DeltaTime, (double)Time.UnscaledDeltaTime);
        m_LuaState?.Collect();
    }

    public void LateUpdate()
    {
        m_LateUpdateFunction?.Call();
        m_LuaState?.Step();
    }

    public void FixedUpdate()
    {
    }

    public void Restart() => m_RestartFunction?.Call();

    public void Destroy()
    {
        if (m_LuaState is null)
        {
            return;
        }

        m_DestroyFunction?.Call();
        Release(ref m_UpdateFunction);
        Release(ref m_LateUpdateFunction);
        Release(ref m_RestartFunction);
        Release(ref m_DestroyFunction);
        Release(ref m_BeforeChangeSceneFunction);
        Release(ref m_AfterChangeSceneFunction);
        DetachProfiler();
        if (m_looperRoot is not null && EngineObject.IsAlive(m_looperRoot))
        {
            SceneObject.Destroy(m_looperRoot);
        }

        m_looperRoot = null;
        m_loop = null;
        m_Searcher = null;
        LuaEnv state = m_LuaState;
        m_LuaState = null;
        state.Dispose();
    }

    public void BeforeChangeScene(int prevSceneType, int nextSceneType) =>
        m_BeforeChangeSceneFunction?.Call((long)prevSceneType, (long)nextSceneType);

    public void AfterChangeScene(int prevSceneType, int nextSceneType) =>
        m_AfterChangeSceneFunction?.Call((long)prevSceneType, (long)nextSceneType);

    public bool IsAutoUpdate() => true;

    private static void Release(ref LuaFunction? function)
    {
        function?.Dispose();
        function = null;
    }
}

/// <summary>The persistent "LooperRoot" component bound to the preview's Lua state.</summary>
public sealed class EditorLuaLooper : Behaviour
{
    public LuaEnv? LuaState { get; internal set; }
}
