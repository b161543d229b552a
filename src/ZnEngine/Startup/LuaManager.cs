using Platform.Core;
using Platform.Lua;

namespace ZnEngine.Core;

/// <summary>
/// The Lua host: creates the one Lua state when the game loop starts, opens the native libraries, registers the
/// script-facing classes, runs the entry script "Main" and its global function "Main", then forwards the game
/// loop's operations to the functions of the script table "GameLoop".
/// </summary>
/// <remarks>
/// Main thread only. Script errors of the per-frame calls are not caught here: they reach the game loop, which ends
/// that walk. A start that does not reach the scripts (the entry script missing, failing to compile or to run, no
/// global "Main", or "Main" raising) is logged and reported through <see cref="Started"/>, so the client can treat
/// it as a failed start-up instead of running on without scripts; the managers after this one still start.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The state lives until Destroy, which disposes it.")]
public sealed class LuaManager : LuaHostManager<LuaManager>
{
    private bool m_BundleMode = true;

    // Folders searched on disk after the content, in the order they were added (the remote debugger's scripts).
    private readonly List<string> m_SearchPaths = new();

    private LuaManager()
    {
    }

    /// <summary>Registers the client's script-facing classes into a new state; set by the client before the game loop starts.</summary>
    public static Action<LuaEnv>? s_Binder;

    /// <summary>Raised at the end of every <see cref="Init"/>: null when the scripts started, else what stopped them.</summary>
    public static event Action<Exception?>? Started;

    /// <summary>What stopped the last <see cref="Init"/> from reaching the scripts; null after a good start.</summary>
    public Exception? StartupError { get; private set; }

    public override void Init()
    {
        StartupError = null;
        try
        {
            InitLoader();
            m_LuaState = new LuaEnv();
            OpenLibs();
            m_LuaState.Native.SetTop(0);
            Bind();
            SetGlobalValues();
            OnLoadFinished();
        }
        catch (LuaException e)
        {
            StartupError = e;
            Logger.LogErrorFormat("[LuaManager](Init)Lua start-up failed:[{0}]", e.Message);
        }

        Started?.Invoke(StartupError);
    }

    /// <summary>Points the file reader at the preloaded sources when the configuration runs in bundle mode.</summary>
    public void InitLoader()
    {
        m_BundleMode = Main.s_GameConfig?.useBundleMode ?? true;
    }

    public void OpenLibs()
    {
        LuaEnv state = m_LuaState!;
        LuaLibraries.OpenPb(state);
        LuaLibraries.OpenStruct(state);
        LuaLibraries.OpenLpeg(state);
        if (LuaConst.openLuaSocket)
        {
            OpenLuaSocket();
        }

        if (LuaConst.openLuaDebugger)
        {
            OpenZbsDebugger("localhost");
        }

        if (LuaConst.openLuaCJson)
        {
            OpenCJson();
        }
    }

    /// <summary>Offers "socket.core" and "mime.core" to require.</summary>
    public void OpenLuaSocket()
    {
        LuaLibraries.OpenSocket(m_LuaState!);
        LuaConst.openLuaSocket = true;
    }

    public void OpenZbsDebugger(string ip)
    {
        if (!Directory.Exists(LuaConst.zbsDir))
        {
            Logger.LogWarning("ZeroBraneStudio not install or LuaConst.zbsDir not right");
            return;
        }

        if (!LuaConst.openLuaSocket)
        {
            OpenLuaSocket();
        }

        if (!string.IsNullOrEmpty(LuaConst.zbsDir))
        {
            AddSearchPath(LuaConst.zbsDir);
        }

        m_LuaState!.DoString(StringUtility.Format("DebugServerIp = '{0}'", ip), "@LuaDebug");
    }

    public void OpenCJson() => LuaLibraries.OpenCJson(m_LuaState!);

    public void Bind()
    {
        LuaBinder.Bind(m_LuaState!);
        s_Binder?.Invoke(m_LuaState!);
    }

    public void SetGlobalValues() => m_LuaState!.SetGlobal("ENGINE_EDITOR", false);

    public void OnLoadFinished()
    {
        m_LuaState!.AddSearcher(Search);
        StartMain();
    }

    public void StartMain()
    {
        m_LuaState!.DoFile("Main");
        BindGameLoopFunctions();
        CallMain();
    }

    public void LoadLuaFiles() => OnLoadFinished();

    public void OpenLuaPB()
    {
    }

    private void CallMain() => CallGlobal("Main", "CallMain");

    /// <summary>Adds a folder the file reader searches on disk after the content (once; an empty name is ignored).</summary>
    public void AddSearchPath(string folder)
    {
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        string full = Path.GetFullPath(folder);
        if (!m_SearchPaths.Contains(full))
        {
            m_SearchPaths.Add(full);
        }
    }

    /// <summary>
    /// Reads a module's source: from the preloaded sources in bundle mode, else from the source folder on disk;
    /// then from the added search paths.
    /// </summary>
    public byte[]? ReadFile(string fileName) => ReadFile(fileName, out _);

    private byte[]? ReadFile(string fileName, out string? diskPath)
    {
        diskPath = null;
        byte[]? bytes = m_BundleMode ? Main.GetLuaBundleBytes(Main.LuaContentPath(fileName)) : ReadDisk(LuaConst.luaDir, fileName, out diskPath);
        for (int i = 0; bytes is null && i < m_SearchPaths.Count; i++)
        {
            bytes = ReadDisk(m_SearchPaths[i], fileName, out diskPath);
        }

        return bytes;
    }

    private static byte[]? ReadDisk(string folder, string fileName, out string? diskPath)
    {
        string path = Path.Combine(folder, fileName + ".lua");
        diskPath = File.Exists(path) ? Path.GetFullPath(path) : null;
        return diskPath is null ? null : File.ReadAllBytes(diskPath);
    }

    private LuaSearchResult Search(string moduleName)
    {
        string path = moduleName.Replace('.', '/');
        byte[]? bytes = ReadFile(path, out string? diskPath);
        if (bytes is null)
        {
            string place = m_BundleMode ? Main.LuaContentPath(path) : Path.Combine(LuaConst.luaDir, path + ".lua");
            var notFound = new System.Text.StringBuilder("\n\tno file '").Append(place).Append('\'');
            foreach (string folder in m_SearchPaths)
            {
                notFound.Append("\n\tno file '").Append(Path.Combine(folder, path + ".lua")).Append('\'');
            }

            return LuaSearchResult.NotFound(notFound.ToString());
        }

        // The remote debugger maps chunks to source files by their full path, in bundle mode as well: the file it
        // was read from, or where the source folder keeps it.
        string chunkName = LuaConst.openLuaDebugger
            ? "@" + (diskPath ?? Path.GetFullPath(Path.Combine(LuaConst.luaDir, path + ".lua")))
            : "@" + path;
        return LuaSearchResult.FromBytes(bytes, chunkName);
    }

    protected override void OnDestroyingState() => m_SearchPaths.Clear();
}
