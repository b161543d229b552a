namespace Platform.Hosting;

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
