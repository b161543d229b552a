using Platform.Input;

namespace Platform.Hosting;

/// <summary>The input settings' process-wide state in the hosts' reset list (the host polls input itself).</summary>
internal sealed class InputSubsystem : IHostSubsystem
{
    private static readonly InputSubsystem s_Instance = new();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Instance;

    public void Reset() => InputSettings.Reset();
}
