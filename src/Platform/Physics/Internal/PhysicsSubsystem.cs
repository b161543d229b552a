using Platform.Hosting;

namespace Platform.Physics.Internal;

/// <summary>The colliders' registry in the hosts' reset list (queries run on demand, in no phase of their own).</summary>
internal sealed class PhysicsSubsystem : IHostSubsystem
{
    private static readonly PhysicsSubsystem s_Instance = new();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Instance;

    public void Reset() => Physics.Reset();
}
