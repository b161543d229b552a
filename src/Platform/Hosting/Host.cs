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
/// The frame driver. Owns the frame's phases and their order; its window, clock and input come from factory methods
/// that the windowed and headless hosts override.
/// </summary>
/// <remarks>
/// One frame runs the phases of <see cref="FramePhase"/> in order: each phase's own work, then the hooks registered
/// into it in registration order. The subsystems registered with <see cref="HostSubsystems"/> get their hooks into
/// their declared phase, in their declared order, when the host starts. Everything runs on the thread that called
/// <see cref="Start"/>.
/// </remarks>
public abstract class Host : IDisposable
{
    private static readonly FramePhase[] s_Phases = Enum.GetValues<FramePhase>();
    private readonly List<IFrameHook>[] _hooks = CreateHookLists();
    private readonly List<IHostSubsystem> _installed = new();
    private double _fixedAccumulator;
    private bool _started;
    private QuitSignals? _quitSignals;

    protected Host(HostOptions? options)
    {
        Options = options ?? new HostOptions();
    }

    /// <summary>The phases of a frame, in run order.</summary>
    public static IReadOnlyList<FramePhase> Phases => s_Phases;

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

    /// <summary>Adds <paramref name="hook"/> to <paramref name="phase"/>, after the phase's own work and earlier hooks.</summary>
    /// <remarks>Hooks of <see cref="FramePhase.Rendering"/> are draw steps: they run after the pipeline's cameras.</remarks>
    public void AddHook(FramePhase phase, IFrameHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks[(int)phase].Add(hook);
    }

    /// <summary>Runs before the behaviours' Update each frame, after posted work.</summary>
    public void AddPreUpdateHook(IFrameHook hook) => AddHook(FramePhase.PreUpdate, hook);

    /// <summary>Runs after LateUpdate each frame, before rendering.</summary>
    public void AddPostUpdateHook(IFrameHook hook) => AddHook(FramePhase.PostLateUpdate, hook);

    /// <summary>Removes <paramref name="hook"/> from every phase.</summary>
    public void RemoveHook(IFrameHook hook)
    {
        foreach (List<IFrameHook> list in _hooks)
        {
            list.Remove(hook);
        }
    }

    /// <summary>Adds a draw step run inside the frame's rendering, in registration order.</summary>
    public void AddRenderer(Action render)
    {
        ArgumentNullException.ThrowIfNull(render);
        AddHook(FramePhase.Rendering, new DrawStep(render));
    }

    public void RemoveRenderer(Action render)
    {
        List<IFrameHook> steps = _hooks[(int)FramePhase.Rendering];
        int i = steps.FindIndex(h => h is DrawStep d && d.Render == render);
        if (i >= 0)
        {
            steps.RemoveAt(i);
        }
    }

    protected abstract IClock CreateClock();

    protected virtual IInputSource CreateInputSource() => new NoInputSource();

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

    /// <summary>The open window's clipboard; null without a window (the device clipboard then keeps its text in memory).</summary>
    public virtual IClipboard? WindowClipboard => null;

    /// <summary>Draws the frame: the render pipeline's cameras, then the draw steps; captures when asked.</summary>
    protected virtual void Present(string? capturePath)
    {
        RenderSystem.RenderFrame();
        RunDrawSteps();
    }

    /// <summary>Runs the hooks of the rendering phase (the added draw steps).</summary>
    protected void RunDrawSteps() => RunHooks(_hooks[(int)FramePhase.Rendering]);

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
        ScreenCapture.TakePending();
        foreach (IHostSubsystem subsystem in HostSubsystems.All)
        {
            subsystem.Install(this);
            _installed.Add(subsystem);
        }

        foreach (SubsystemSlot slot in HostSubsystems.FrameOrder)
        {
            AddHook(slot.Phase!.Value, (IFrameHook)slot.Subsystem);
        }

        Application.IsPlaying = true;
    }

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        if (!_started)
        {
            Start();
        }

        foreach (FramePhase phase in s_Phases)
        {
            RunPhaseWork(phase);
            if (phase != FramePhase.Rendering)
            {
                RunHooks(_hooks[(int)phase]);
            }
        }

        FrameEnded?.Invoke(Time.FrameCount);

        if (Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames)
        {
            Application.Quit(Application.IsQuitting ? Application.ExitCode : 0);
        }
    }

    /// <summary>The host's own work of <paramref name="phase"/>.</summary>
    private void RunPhaseWork(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Time:
                Clock.Tick();
                Time.BeginFrame();
                break;
            case FramePhase.Input:
                InputState.BeginFrame();
                InputSource.Poll(InputState);
                InputState.EndPoll(Time.UnscaledDeltaTime);
                break;
            case FramePhase.PostedWork:
                Context.Drain();
                break;
            case FramePhase.FixedUpdate:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                World.RunUpdate();
                Coroutines.RunFrame();
                break;
            case FramePhase.LateUpdate:
                World.RunLateUpdate();
                break;
            case FramePhase.Rendering:
                if (Options.ScreenshotPath is not null && Options.MaxFrames > 0 && Time.FrameCount >= Options.MaxFrames)
                {
                    // The run's result picture: the last frame, whatever else was asked for it.
                    ScreenCapture.CaptureScreenshot(Options.ScreenshotPath);
                }

                Present(ScreenCapture.TakePending());
                break;
            case FramePhase.EndOfFrame:
                Coroutines.RunEndOfFrame();
                break;
            case FramePhase.Destroys:
                World.RunEndOfFrame();
                break;
        }
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && fixedSteps < 5)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            World.RunFixedUpdate();
            Physics.Internal.TriggerContacts.Step();
            fixedSteps++;
        }

        if (fixedSteps == 5)
        {
            _fixedAccumulator = 0;
        }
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
        for (int i = _installed.Count - 1; i >= 0; i--)
        {
            if (_installed[i] is IFrameHook hook)
            {
                RemoveHook(hook);
            }

            _installed[i].Uninstall(this);
        }

        _installed.Clear();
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

    private static List<IFrameHook>[] CreateHookLists()
    {
        var lists = new List<IFrameHook>[s_Phases.Length];
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i] = new List<IFrameHook>();
        }

        return lists;
    }

    private sealed class DrawStep(Action render) : IFrameHook
    {
        public Action Render { get; } = render;

        public void OnFrame() => Render();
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
