using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void SilentSource_KeepsTime_LoopsOrStops_AtTheGroupsPitch()
    {
        using var host = new HeadlessHost();
        host.Start();
        var clip = new AudioClip { frequency = 100, samples = 100 };
        AudioSource s = new SceneObject("Sound").AddComponent<AudioSource>();
        s.Play();
        Assert.False(s.isPlaying);
        s.clip = clip;
        s.Play();
        s.Advance(0.4f);
        Assert.Equal(0.4f, s.time, 4);
        s.Pause();
        s.Advance(0.4f);
        Assert.Equal(0.4f, s.time, 4);
        s.UnPause();
        s.outputAudioMixerGroup = new AudioMixerGroup { pitch = 2f, volume = 0.5f };
        s.volume = 0.8f;
        Assert.Equal(0.4f, s.EffectiveVolume, 4);
        s.Advance(0.4f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.loop = true;
        s.Play();
        s.Advance(0.6f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.2f, s.time, 4);
        s.Stop();
        Assert.False(s.isPlaying);
    }
}
