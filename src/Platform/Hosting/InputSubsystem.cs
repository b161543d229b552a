using System.Runtime.CompilerServices;
using Platform.Input;

namespace Platform.Hosting;

/// <summary>The input settings' process-wide state in the hosts' reset list (the host polls input itself).</summary>
internal sealed class InputSubsystem : IHostSubsystem
{
    private static readonly InputSubsystem s_Instance = new();

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host or content look-up can ask for them.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(s_Instance);

    public void Install(Host host)
    {
    }

    public void Uninstall(Host host)
    {
    }

    public void Reset() => InputSettings.Reset();
}
