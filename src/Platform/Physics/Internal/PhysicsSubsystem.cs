using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace Platform.Physics.Internal;

/// <summary>The colliders' registry in the hosts' reset list (queries run on demand, in no phase of their own).</summary>
internal sealed class PhysicsSubsystem : IHostSubsystem
{
    private static readonly PhysicsSubsystem s_Instance = new();

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(s_Instance);

    public void Install(Host host)
    {
    }

    public void Uninstall(Host host)
    {
    }

    public void Reset() => Physics.Reset();
}
