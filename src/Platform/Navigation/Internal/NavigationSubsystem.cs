using Platform.Hosting;

namespace Platform.Navigation.Internal;

/// <summary>The navigation world's process-wide state in the hosts' reset list (agents walk in their own Update).</summary>
internal sealed class NavigationSubsystem : IHostSubsystem
{
    private static readonly NavigationSubsystem s_Instance = new();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Instance;

    public void Reset()
    {
        NavMesh.RemoveAllNavMeshData();
        NavMesh.ResetAreas();
    }
}
