namespace Platform.Hosting;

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
