using Platform.Core;
using Platform.Hosting;

namespace Platform.Device;

/// <summary>The device services' process-wide state in the hosts' reset list (they take no part in frames).</summary>
internal sealed class DeviceSubsystem : IHostSubsystem
{
    private static readonly DeviceSubsystem s_Instance = new();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Instance;

    public void Reset()
    {
        Application.PlatformOverride = null;
        AndroidRuntime.Reset();
        DeviceInfo.Reset();
        NativeMessages.Clear();
        AssetPackDelivery.Reset();
    }
}
