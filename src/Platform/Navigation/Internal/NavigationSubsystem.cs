using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace Platform.Navigation.Internal;

/// <summary>The navigation world's process-wide state in the hosts' reset list (agents walk in their own Update).</summary>
internal sealed class NavigationSubsystem : IHostSubsystem
{
    private static readonly NavigationSubsystem s_Instance = new();

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(s_Instance);

    public void Install(Host host)
    {
    }

    public void Uninstall(Host host)
    {
    }

    public void Reset()
    {
        NavMesh.RemoveAllNavMeshData();
        NavMesh.ResetAreas();
    }
}
