using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Scene;
using Platform.Threading;

namespace Platform.Hosting;

/// <summary>A per-frame callback registered with the host (content ticks, queues drained once per frame).</summary>
public interface IFrameHook
{
    void OnFrame();
}

/// <summary>
/// The frame driver. Owns the run order of a frame; its window, clock and input come from factory methods
/// that the windowed and headless hosts override.
/// </summary>
/// <remarks>
/// One frame: clock and time, input, posted main-thread work, pre-update hooks, fixed steps, Start and Update,
/// coroutines, LateUpdate, post-update hooks, rendering, end-of-frame coroutines, deferred destroys.
/// Everything runs on the thread that called <see cref="Start"/>.
/// </remarks>
public abstract class Host : IDisposable
{
    private readonly List<IFrameHook> _preUpdate = new();
    private readonly List<IFrameHook> _postUpdate = new();
    private readonly List<Action> _renderers = new();
    private double _fixedAccumulator;
    private bool _started;
    private QuitSignals? _quitSignals;

    protected Host(HostOptions? options)
    {
        Options = options ?? new HostOptions();
    }

    /// <summary>The running host, if any.</summary>
    public static Host? Current { get; private set; }

    public HostOptions Options { get; }

    public IClock Clock { get; private set; } = null!;

    public IInputSource InputSource { get; private set; } = null!;

    public InputState InputState { get; } = new();

    public MainThreadContext Context { get; private set; } = null!;

    /// <summary>True for hosts without a window.</summary>
    public abstract bool IsHeadless { get; }

    /// <summary>Raised after a frame ends, with the frame count.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>Runs before the behaviours' Update each frame, after posted work.</summary>
    public void AddPreUpdateHook(IFrameHook hook) => _preUpdate.Add(hook);

    /// <summary>Runs after LateUpdate each frame, before rendering.</summary>
    public void AddPostUpdateHook(IFrameHook hook) => _postUpdate.Add(hook);

    public void RemoveHook(IFrameHook hook)
    {
        _preUpdate.Remove(hook);
        _postUpdate.Remove(hook);
    }

    /// <summary>Adds a draw step run inside the frame's rendering, in registration order.</summary>
    public void AddRenderer(Action render) => _renderers.Add(render);

    public void RemoveRenderer(Action render) => _renderers.Remove(render);

    protected abstract IClock CreateClock();

    protected virtual IInputSource CreateInputSource() => new ScriptedInputSource();

    /// <summary>The render backend the pipeline draws through; made once the output is open. Recording unless overridden.</summary>
    protected virtual IRenderBackend CreateRenderBackend() => new RecordingBackend();

    /// <summary>The backend in use while the host runs.</summary>
    public IRenderBackend? RenderBackend => RenderSystem.Backend;

    /// <summary>Opens the window (or nothing headless).</summary>
    protected virtual void OpenOutput()
    {
    }

    protected virtual void CloseOutput()
    {
    }

    /// <summary>True once the user closed the window.</summary>
    protected virtual bool OutputClosed => false;

    /// <summary>Draws the frame: the render pipeline's cameras, then the added draw steps; captures when asked.</summary>
    protected virtual void Present(IReadOnlyList<Action> renderers, string? capturePath)
    {
        RenderSystem.RenderFrame();
        foreach (Action r in renderers)
        {
            InvokeRenderer(r);
        }
    }

    protected static void InvokeRenderer(Action renderer)
    {
        try
        {
            renderer();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    /// <summary>Installs the host on the calling thread: fresh world, time and main-thread context.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        Current = this;
        Application.Reset();
        _quitSignals = QuitSignals.Register();
        Clock = CreateClock();
        Time.Reset(Clock);
        InputSource = CreateInputSource();
        Platform.Input.Input.State = InputState;
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        MainThreadContext.Current = Context;
        SynchronizationContext.SetSynchronizationContext(Context);
        Screen.Set(Options.Width, Options.Height);
        World.Reset();
        OpenOutput();
        RenderSystem.Install(CreateRenderBackend());
        Application.IsPlaying = true;
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        if (!_started)
        {
            Start();
        }

        Clock.Tick();
        Time.BeginFrame();
        InputState.BeginFrame();
        InputSource.Poll(InputState);
        Context.Drain();
        RunHooks(_preUpdate);

        _fixedAccumulator += Time.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && fixedSteps < 5)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            World.RunFixedUpdate();
            fixedSteps++;
        }

        if (fixedSteps == 5)
        {
            _fixedAccumulator = 0;
        }

        World.RunUpdate();
        Coroutines.RunFrame();
        World.RunLateUpdate();
        RunHooks(_postUpdate);

        string? capture = null;
        if (Options.ScreenshotPath is not null && Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames)
        {
            capture = Options.ScreenshotPath;
        }

        capture ??= TakePendingCapture();
        Present(_renderers, capture);

        Coroutines.RunEndOfFrame();
        World.RunEndOfFrame();
        FrameEnded?.Invoke(Time.FrameCount);

        if (Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames)
        {
            Application.Quit(Application.IsQuitting ? Application.ExitCode : 0);
        }
    }

    private string? _pendingCapture;

    /// <summary>Saves the next rendered frame as a PNG file (window hosts only).</summary>
    public void CaptureScreenshot(string path) => _pendingCapture = path;

    private string? TakePendingCapture()
    {
        string? p = _pendingCapture;
        _pendingCapture = null;
        return p;
    }

    /// <summary>Runs frames until a quit is asked or the window closes; then stops.</summary>
    /// <returns>The application's exit code.</returns>
    public int Run()
    {
        Start();
        while (!Application.IsQuitting && !OutputClosed)
        {
            RunFrame();
        }

        Stop();
        return Application.ExitCode;
    }

    /// <summary>Runs <paramref name="count"/> frames (tests).</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Quit sequence: the quitting event, OnApplicationQuit, preferences saved, output closed.</summary>
    public void Stop()
    {
        if (!_started)
        {
            return;
        }

        _started = false;
        Application.RaiseQuitting();
        World.RunApplicationQuit();
        World.DestroyAll();
        Preferences.Save();
        RenderSystem.Shutdown();
        CloseOutput();
        Application.IsPlaying = false;
        if (ReferenceEquals(Current, this))
        {
            Current = null;
            MainThreadContext.Current = null;
        }

        if (ReferenceEquals(SynchronizationContext.Current, Context))
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }

        _quitSignals?.Dispose();
        _quitSignals = null;
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    private static void RunHooks(List<IFrameHook> hooks)
    {
        int count = hooks.Count;
        for (int i = 0; i < count && i < hooks.Count; i++)
        {
            try
            {
                hooks[i].OnFrame();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
