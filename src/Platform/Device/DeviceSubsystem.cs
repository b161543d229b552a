using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Device;

/// <summary>The device services' process-wide state in the hosts' reset list (they take no part in frames).</summary>
internal sealed class DeviceSubsystem : IHostSubsystem
{
    private static readonly DeviceSubsystem s_Instance = new();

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
        Application.PlatformOverride = null;
        AndroidRuntime.Reset();
        DeviceInfo.Reset();
        NativeMessages.Clear();
        AssetPackDelivery.Reset();
    }
}
