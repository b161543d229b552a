using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using TestSupport;
using Platform.Desktop.Hosting;

namespace Platform.Tests.Audio;

public sealed class AudioWindowTests
{
    /// <summary>
    /// The device belongs to the process, not to a host: a window host plays, quits, and a headless host after it in
    /// the same process still plays through the same device.
    /// </summary>
    [WindowFact]
    public void WindowHostThenHeadlessHost_PlayThroughTheOneDevice()
    {
        using IDisposable state = StaticState.Scope();
        byte[] tone = Tone.Wav(2f);
        AudioClip.FileReader = path => path == "tone.wav" ? tone : null;

        using (var window = new WindowHost(new HostOptions { Width = 320, Height = 200 }))
        {
            (MixEnergy before, MixEnergy playing) = PlayTone(window);
            Assert.True(before.Total < 1e-6 && playing.Total > 0.01, $"window host: {before} then {playing}");
        }

        using var headless = new HeadlessHost();
        (MixEnergy left, MixEnergy again) = PlayTone(headless);
        Assert.True(left.Total < 1e-6, "the window host's sound went with its world");
        Assert.True(again.Total > 0.01, "heard in the headless host after it");
    }

    /// <summary>Starts <paramref name="host"/>, measures the mix, then plays a tone and measures again.</summary>
    private static (MixEnergy Before, MixEnergy Playing) PlayTone(Host host)
    {
        host.Start();
        MixMeter.Attach();
        try
        {
            MixEnergy before = MixMeter.Measure(host);
            AudioSource s = new SceneObject("Sound").AddComponent<AudioSource>();
            s.clip = Tone.Clip("tone.wav", 2f);
            s.Play();
            return (before, MixMeter.Measure(host));
        }
        finally
        {
            MixMeter.Detach();
        }
    }
}
