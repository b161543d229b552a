namespace Platform.Hosting;

/// <summary>
/// A subsystem's place in the frame: the phase its per-frame work runs in and its order among the subsystems of that
/// phase (lower first). Subsystems without per-frame work (state that is only reset) have no phase.
/// </summary>
public readonly record struct SubsystemSlot(IHostSubsystem Subsystem, FramePhase? Phase = null, int Order = 0);

/// <summary>
/// The subsystems every host installs at start. Each assembly declares its subsystems in one list (its module class),
/// with the phase and the order within the phase of each; the host places their frame hooks from that declaration.
/// </summary>
/// <remarks>Main thread; register from an assembly's module set-up, before a host starts.</remarks>
public static class HostSubsystems
{
    private static readonly List<SubsystemSlot> s_All = new();

    /// <summary>The subsystems in registration order (the order they are installed and, backwards, reset).</summary>
    public static IReadOnlyList<IHostSubsystem> All
    {
        get
        {
            lock (s_All)
            {
                return s_All.Select(s => s.Subsystem).ToArray();
            }
        }
    }

    /// <summary>The subsystems that run in frames, in the order their hooks run: by phase, then by declared order.</summary>
    public static IReadOnlyList<SubsystemSlot> FrameOrder
    {
        get
        {
            lock (s_All)
            {
                return s_All.Where(s => s.Phase is not null).OrderBy(s => s.Phase).ThenBy(s => s.Order).ToArray();
            }
        }
    }

    /// <summary>Registers the subsystems of one assembly, each with its place in the frame.</summary>
    /// <exception cref="ArgumentException">A slot with a phase whose subsystem is no <see cref="IFrameHook"/>, or two slots of one phase with the same order.</exception>
    public static void Register(params SubsystemSlot[] slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        lock (s_All)
        {
            foreach (SubsystemSlot slot in slots)
            {
                ArgumentNullException.ThrowIfNull(slot.Subsystem, nameof(slots));
                if (slot.Phase is not null && slot.Subsystem is not IFrameHook)
                {
                    throw new ArgumentException($"{slot.Subsystem.GetType().FullName} has a frame phase but no frame work", nameof(slots));
                }

                if (s_All.Any(s => ReferenceEquals(s.Subsystem, slot.Subsystem)))
                {
                    continue;
                }

                if (slot.Phase is not null && s_All.FirstOrDefault(s => s.Phase == slot.Phase && s.Order == slot.Order) is { Subsystem: not null } same)
                {
                    throw new ArgumentException(
                        $"{slot.Subsystem.GetType().FullName} and {same.Subsystem.GetType().FullName} both claim order {slot.Order} of {slot.Phase}", nameof(slots));
                }

                s_All.Add(slot);
            }
        }
    }

    /// <summary>Registers a subsystem without per-frame work.</summary>
    public static void Register(IHostSubsystem subsystem) => Register(new SubsystemSlot(subsystem));

    public static bool Unregister(IHostSubsystem subsystem)
    {
        lock (s_All)
        {
            return s_All.RemoveAll(s => ReferenceEquals(s.Subsystem, subsystem)) > 0;
        }
    }

    /// <summary>Resets every registered subsystem, last registered first (later ones may build on earlier ones).</summary>
    public static void ResetAll()
    {
        IReadOnlyList<IHostSubsystem> all = All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            all[i].Reset();
        }
    }
}
