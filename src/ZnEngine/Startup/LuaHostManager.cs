using Platform.Core;
using Platform.Lua;

namespace ZnEngine.Core;

/// <summary>
/// What the game's and the editor preview's Lua hosts share: the one state, the script table "GameLoop" whose
/// functions the game loop's operations are forwarded to, the profiler switch and the error hand-over. Each host
/// decides how its state is made and where its scripts come from.
/// </summary>
/// <remarks>Main thread only. Script errors of the per-frame calls are not caught here: they reach the game loop.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The state lives until Destroy, which disposes it.")]
public abstract class LuaHostManager<T> : Singleton<T>, IManager where T : LuaHostManager<T>
{
    /// <summary>
    /// The work of the per-frame collection step, as kilobytes of allocation it pays for. The collector already runs
    /// with every allocation; the frame's step only keeps a cycle moving while the scripts allocate little, so a small
    /// fixed share a frame is enough and keeps the step's cost flat.
    /// </summary>
    private const int k_GcStepKilobytes = 1;

    protected LuaEnv? m_LuaState;
    private LuaTable? m_Profiler;
    private LuaFunction? m_UpdateFunction;
    private LuaFunction? m_LateUpdateFunction;
    private LuaFunction? m_RestartFunction;
    private LuaFunction? m_DestroyFunction;
    private LuaFunction? m_BeforeChangeSceneFunction;
    private LuaFunction? m_AfterChangeSceneFunction;

    /// <summary>The state; null before <see cref="Init"/> and after <see cref="Destroy"/>.</summary>
    public LuaEnv? LuaState => m_LuaState;

    public abstract void Init();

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

    /// <summary>
    /// Raises the error whose message is the string on top of the Lua stack (popping it and the value below it) as
    /// a script error, with the last error a C# callback raised as its cause.
    /// </summary>
    public void ThrowException()
    {
        LuaEnv state = m_LuaState ?? throw new InvalidOperationException("[" + typeof(T).Name + "](ThrowException)the Lua state is gone");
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
        m_LuaState?.Step(k_GcStepKilobytes);
    }

    public void FixedUpdate()
    {
    }

    public void Restart() => m_RestartFunction?.Call();

    /// <summary>
    /// Calls "GameLoop.Destroy", lets go of the script functions and the profiler, then disposes the state; a throwing
    /// "GameLoop.Destroy" still ends with the state and the references disposed, and its error goes on to the caller.
    /// </summary>
    public void Destroy()
    {
        if (m_LuaState is null)
        {
            return;
        }

        try
        {
            m_DestroyFunction?.Call();
        }
        finally
        {
            // A script that fails on its way out still leaves no state and no function references behind.
            try
            {
                DisposeGameLoopFunctions();
                DetachProfiler();
                OnDestroyingState();
            }
            finally
            {
                LuaEnv state = m_LuaState;
                m_LuaState = null;
                state.Dispose();
            }
        }
    }

    // Scene types reach the scripts as Lua integers, so they print and compare as the ids they are.
    public void BeforeChangeScene(int prevSceneType, int nextSceneType) =>
        m_BeforeChangeSceneFunction?.Call((long)prevSceneType, (long)nextSceneType);

    public void AfterChangeScene(int prevSceneType, int nextSceneType) =>
        m_AfterChangeSceneFunction?.Call((long)prevSceneType, (long)nextSceneType);

    public bool IsAutoUpdate() => true;

    /// <summary>Lets go of what the host holds beside the state, just before the state is disposed.</summary>
    protected virtual void OnDestroyingState()
    {
    }

    /// <summary>Looks up the functions of the script table "GameLoop" the game loop's operations call.</summary>
    protected void BindGameLoopFunctions()
    {
        LuaEnv state = m_LuaState!;
        m_UpdateFunction = state.GetFunction("GameLoop.Update");
        m_LateUpdateFunction = state.GetFunction("GameLoop.LateUpdate");
        m_RestartFunction = state.GetFunction("GameLoop.Restart");
        m_DestroyFunction = state.GetFunction("GameLoop.Destroy");
        m_BeforeChangeSceneFunction = state.GetFunction("GameLoop.BeforeChangeScene");
        m_AfterChangeSceneFunction = state.GetFunction("GameLoop.AfterChangeScene");
    }

    /// <summary>Calls the global function <paramref name="name"/> once; a script error without it.</summary>
    protected void CallGlobal(string name, string where)
    {
        LuaFunction function = m_LuaState!.GetFunction(name)
            ?? throw new LuaException("[" + typeof(T).Name + "](" + where + ")global function " + name + " not found", string.Empty);
        try
        {
            function.Call();
        }
        finally
        {
            function.Dispose();
        }
    }

    private void DisposeGameLoopFunctions()
    {
        Dispose(ref m_UpdateFunction);
        Dispose(ref m_LateUpdateFunction);
        Dispose(ref m_RestartFunction);
        Dispose(ref m_DestroyFunction);
        Dispose(ref m_BeforeChangeSceneFunction);
        Dispose(ref m_AfterChangeSceneFunction);
    }

    private static void Dispose(ref LuaFunction? function)
    {
        function?.Dispose();
        function = null;
    }
}
