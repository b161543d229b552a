using System.Runtime.CompilerServices;
using Platform.Hosting;

namespace Platform.Audio.Backends;

/// <summary>Every host, windowed or headless, plays through the process's one audio device (opened by the first).</summary>
internal sealed class AudioSubsystem : IHostSubsystem
{
    public void Install(Host host) => AudioSource.Output = RaylibAudioDevice.Open();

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

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host starts.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(new AudioSubsystem());
}
