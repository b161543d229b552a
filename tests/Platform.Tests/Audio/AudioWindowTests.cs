using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using TestSupport;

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
            window.Start();
            MixMeter.Attach();
            try
            {
                AudioSource s = new SceneObject("Sound").AddComponent<AudioSource>();
                s.clip = Tone.Clip("tone.wav", 2f);
                s.Play();
                Assert.True(MixMeter.Measure(window).Total > 0.01, "heard in the window host");
            }
            finally
            {
                MixMeter.Detach();
            }
        }

        using var headless = new HeadlessHost();
        headless.Start();
        MixMeter.Attach();
        try
        {
            Assert.True(MixMeter.Measure(headless).Total < 1e-6, "the window host's sound went with its world");
            AudioSource again = new SceneObject("Sound").AddComponent<AudioSource>();
            again.clip = Tone.Clip("tone.wav", 2f);
            again.Play();
            Assert.True(MixMeter.Measure(headless).Total > 0.01, "heard in the headless host after it");
        }
        finally
        {
            MixMeter.Detach();
        }
    }
}
