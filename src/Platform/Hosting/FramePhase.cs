namespace Platform.Hosting;

/// <summary>The named steps of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>The clock ticks and the frame's time is set.</summary>
    Time,

    /// <summary>The input source is polled.</summary>
    Input,

    /// <summary>Work posted to the main-thread context runs.</summary>
    PostedWork,

    /// <summary>Systems that must see this frame's input and posted work before any behaviour (content ticks).</summary>
    PreUpdate,

    /// <summary>Fixed-step updates, as many as the accumulated time allows (at most five).</summary>
    FixedUpdate,

    /// <summary>Start and Update of the behaviours, then coroutines.</summary>
    Update,

    /// <summary>Animation players advance.</summary>
    Animation,

    /// <summary>LateUpdate of the behaviours.</summary>
    LateUpdate,

    /// <summary>Systems that work on the settled frame (canvas updates).</summary>
    PostLateUpdate,

    /// <summary>The render pipeline's cameras, then the added draw steps.</summary>
    Rendering,

    /// <summary>End-of-frame coroutines.</summary>
    EndOfFrame,

    /// <summary>Deferred destroys.</summary>
    Destroys,
}

/// <summary>
/// A platform service that takes part in frames. Registered once per process (see <see cref="HostSubsystems"/>); every
/// host installs it when it starts, so its hooks sit in their phase before the first frame.
/// </summary>
public interface IHostSubsystem
{
    /// <summary>Registers the subsystem's hooks with <paramref name="host"/>.</summary>
    void Install(Host host);

    /// <summary>Removes what <see cref="Install"/> registered.</summary>
    void Uninstall(Host host);

    /// <summary>Drops the subsystem's process-wide state (a restart, or the next test).</summary>
    void Reset();
}

/// <summary>The subsystems every host installs at start, in registration order.</summary>
/// <remarks>Main thread; register from module set-up, before a host starts.</remarks>
public static class HostSubsystems
{
    private static readonly List<IHostSubsystem> s_All = new();

    public static IReadOnlyList<IHostSubsystem> All => s_All;

    public static void Register(IHostSubsystem subsystem)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        lock (s_All)
        {
            if (!s_All.Contains(subsystem))
            {
                s_All.Add(subsystem);
            }
        }
    }

    public static bool Unregister(IHostSubsystem subsystem)
    {
        lock (s_All)
        {
            return s_All.Remove(subsystem);
        }
    }

    /// <summary>Resets every registered subsystem, last registered first (later ones may build on earlier ones).</summary>
    public static void ResetAll()
    {
        IHostSubsystem[] all;
        lock (s_All)
        {
            all = s_All.ToArray();
        }

        for (int i = all.Length - 1; i >= 0; i--)
        {
            all[i].Reset();
        }
    }
}
