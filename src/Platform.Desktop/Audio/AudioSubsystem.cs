using Platform.Hosting;

namespace Platform.Desktop.Audio;

using Platform.Audio;
using Platform.Audio.Backends;

/// <summary>
/// Window hosts play through the process's one audio device (opened by the first); headless hosts play silently
/// without calling into the window library, unless <see cref="DesktopModule.WithHeadlessHosts"/> (then they use the
/// device too).
/// </summary>
internal sealed class AudioSubsystem : IHostSubsystem
{
    private static readonly AudioSubsystem s_Instance = new();

    internal static IHostSubsystem HostSubsystem => s_Instance;

    public void Install(Host host) => AudioSource.Output = host.IsHeadless && !DesktopModule.WithHeadlessHosts ? null : RaylibAudioDevice.Open();

    public void Uninstall(Host host)
    {
    }

    public void Reset()
    {
        AudioClip.FileReader = AudioClip.ReadFromContent;
        AudioClip.StreamAboveSeconds = AudioClip.DefaultStreamAboveSeconds;
        AudioListener.Reset();
        AudioSource.ResetNotice();
    }
}
