namespace Platform.Hosting;

/// <summary>
/// A platform service that takes part in hosts. Registered once per process with its place in the frame (see
/// <see cref="HostSubsystems"/>); every host installs it when it starts and, when it declared a phase, runs its
/// <see cref="IFrameHook.OnFrame"/> there from the first frame.
/// </summary>
public interface IHostSubsystem
{
    /// <summary>Sets up what the subsystem needs of a starting host beyond its frame hook (event wiring, caches).</summary>
    void Install(Host host)
    {
    }

    /// <summary>Undoes what <see cref="Install"/> set up; the host removes the frame hook itself.</summary>
    void Uninstall(Host host)
    {
    }

    /// <summary>Drops the subsystem's process-wide state (a restart, or the next test).</summary>
    void Reset();
}
