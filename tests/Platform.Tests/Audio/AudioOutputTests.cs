using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;
using Raylib_cs;
using TestSupport;

namespace Platform.Tests.Audio;

/// <summary>
/// Sources heard through the audio device (on a machine without one, the null output, which mixes the same way):
/// what reaches the mixed output is measured by a processor attached to it.
/// </summary>
public sealed class AudioOutputTests : IDisposable
{
    private readonly IDisposable _state = StaticState.Scope();
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public AudioOutputTests()
    {
        AudioClip.FileReader = path => _files.GetValueOrDefault(path);
        _host.Start();
        MixMeter.Attach();
    }

    public void Dispose()
    {
        MixMeter.Detach();
        _host.Dispose();
        _state.Dispose();
    }

    [Fact]
    public void PlayingSource_PutsEnergyInTheMix_StoppedPausedOrMutedNone()
    {
        AudioSource s = Source(Clip("tone.wav", 2f));
        Assert.True(Measure().Total < 1e-6, "silence before anything plays");

        s.Play();
        Assert.True(s.isPlaying);
        Assert.True(Measure().Total > 0.01, "a playing source is heard");

        s.Pause();
        Assert.True(Measure().Total < 1e-6, "paused");
        s.UnPause();
        Assert.True(Measure().Total > 0.01, "resumed");

        s.mute = true;
        Assert.True(Measure().Total < 1e-6, "muted");
        Assert.True(s.isPlaying, "a muted source keeps playing");
        s.mute = false;

        s.Stop();
        Assert.True(Measure().Total < 1e-6, "stopped");
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void SourceVolume_AndMixerGroup_ScaleTheMix()
    {
        AudioSource s = Source(Clip("tone.wav", 3f));
        s.Play();
        double full = Measure().Total;

        s.volume = 0.5f;
        double half = Measure().Total;

        s.volume = 1f;
        var group = new AudioMixerGroup { exposedParameters = { ["level"] = "volume" } };
        s.outputAudioMixerGroup = group;
        Assert.True(group.SetFloat("level", 0.5f));
        double grouped = Measure().Total;
        Assert.False(group.SetFloat("nothing", 1f));

        // Energy goes with the square of the amplitude: half the volume is a quarter of the energy.
        Assert.InRange(half / full, 0.15, 0.35);
        Assert.InRange(grouped / full, 0.15, 0.35);
    }

    [Fact]
    public void SpatialSource_FartherIsQuieter_AndOnTheLeftIsLouderLeft()
    {
        new SceneObject("Listener").AddComponent<AudioListener>();
        AudioSource s = Source(Clip("tone.wav", 3f));
        s.spatialBlend = 1f;
        s.minDistance = 1f;
        s.maxDistance = 100f;

        s.Transform.Position = new Vector3(0, 0, 2);
        s.Play();
        (double nearL, double nearR) = Measure();
        s.Transform.Position = new Vector3(0, 0, 20);
        (double farL, double farR) = Measure();
        Assert.True(farL + farR < (nearL + nearR) * 0.1, $"far {farL + farR} against near {nearL + nearR}");

        s.Transform.Position = new Vector3(-3, 0, 0);
        (double left, double right) = Measure();
        Assert.True(left > right * 4, $"left {left}, right {right}");
    }

    [Fact]
    public void LoopedClip_KeepsPlayingPastItsLength_OneThatDoesNotLoopEnds()
    {
        AudioSource looped = Source(Clip("short.wav", 0.15f));
        looped.loop = true;
        looped.Play();
        Measure(400);
        Assert.True(looped.isPlaying);
        Assert.True(Measure().Total > 0.01, "still heard after twice its length");

        looped.loop = false;
        RunFor(400);
        Assert.False(looped.isPlaying);
        Assert.True(Measure().Total < 1e-6);
    }

    [Fact]
    public void StreamedClip_PlaysToItsEnd_AndReportsIt_AtTheGroupsSpeed()
    {
        AudioClip.StreamAboveSeconds = 0.2f;
        AudioClip clip = Clip("long.wav", 0.6f);
        Assert.True(clip.IsStreamed);
        AudioSource s = Source(clip);
        var speed = new AudioMixerGroup { exposedParameters = { ["speed"] = "pitch" } };
        s.outputAudioMixerGroup = speed;
        s.Play();
        Assert.True(Measure(200).Total > 0.01);
        Assert.InRange(s.time, 0.05f, 0.6f);

        s.time = 0.5f;
        Assert.True(RunUntil(() => !s.isPlaying, 300), "the stream ends soon after a seek near its end");
        Assert.Equal(0f, s.time);

        // Whole plays at normal speed, then at twice the speed through the exposed parameter: about half the time.
        long normal = PlayToTheEnd(s);
        speed.SetFloat("speed", 2f);
        long fast = PlayToTheEnd(s);
        Assert.True(fast < normal * 0.75, $"normal {normal} ms, twice the speed {fast} ms");
    }

    private long PlayToTheEnd(AudioSource s)
    {
        s.Play();
        var watch = Stopwatch.StartNew();
        Assert.True(RunUntil(() => !s.isPlaying, 5000), "the stream ends");
        return watch.ElapsedMilliseconds;
    }

    [Fact]
    public void ClipWithoutItsFile_PlaysSilently_KeepingTime()
    {
        var clip = new AudioClip { frequency = 100, samples = 50, file = "missing.wav" };
        AudioSource s = Source(clip);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.True(Measure(100).Total < 1e-6);
        s.Advance(0.6f);
        Assert.False(s.isPlaying);
    }

    private static AudioSource Source(AudioClip clip)
    {
        AudioSource s = new SceneObject("Sound").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    private AudioClip Clip(string name, float seconds)
    {
        _files[name] = Tone.Wav(seconds);
        return Tone.Clip(name, seconds);
    }

    private MixEnergy Measure(int ms = 150) => MixMeter.Measure(_host, ms);

    private void RunFor(int ms) => MixMeter.RunUntil(_host, () => false, ms);

    private bool RunUntil(Func<bool> done, int ms) => MixMeter.RunUntil(_host, done, ms);
}

/// <summary>Test clips: a 440 Hz tone at half scale, mono 16-bit 22050 Hz.</summary>
internal static class Tone
{
    private const int Rate = 22050;

    public static AudioClip Clip(string file, float seconds) =>
        new() { frequency = Rate, channels = 1, samples = (int)(Rate * seconds), file = file };

    public static byte[] Wav(float seconds)
    {
        int frames = (int)(Rate * seconds);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + (frames * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            for (int i = 0; i < frames; i++)
            {
                w.Write((short)(Math.Sin(2 * Math.PI * 440 * i / Rate) * 16000));
            }
        }

        return ms.ToArray();
    }
}

/// <summary>A processor on the device's mixed output summing each channel's energy.</summary>
internal static unsafe class MixMeter
{
    private static readonly Lock s_Lock = new();
    private static double s_Left;
    private static double s_Right;
    private static long s_Frames;

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&Process);

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&Process);

    /// <summary>Mean energy per frame of each channel over the next <paramref name="ms"/> milliseconds of <paramref name="host"/>'s frames.</summary>
    public static MixEnergy Measure(Host host, int ms = 150)
    {
        RunUntil(host, () => false, 40); // what was mixed before a change has left the device's buffers
        Reset();
        RunUntil(host, () => false, ms);
        return Read();
    }

    /// <summary>Runs frames (the device mixes on its own clock meanwhile) until <paramref name="done"/> or <paramref name="ms"/> passed.</summary>
    public static bool RunUntil(Host host, Func<bool> done, int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            host.RunFrame();
            if (done())
            {
                return true;
            }

            Thread.Sleep(4);
        }

        return done();
    }

    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Left = s_Right = 0;
            s_Frames = 0;
        }
    }

    public static MixEnergy Read()
    {
        lock (s_Lock)
        {
            return s_Frames == 0 ? new MixEnergy(0, 0) : new MixEnergy(s_Left / s_Frames, s_Right / s_Frames);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        float* f = (float*)buffer;
        double l = 0, r = 0;
        for (uint i = 0; i < frames; i++)
        {
            l += f[2 * i] * f[2 * i];
            r += f[(2 * i) + 1] * f[(2 * i) + 1];
        }

        lock (s_Lock)
        {
            s_Left += l;
            s_Right += r;
            s_Frames += frames;
        }
    }
}

/// <summary>Mean energy per frame of the left and right channel.</summary>
internal readonly record struct MixEnergy(double L, double R)
{
    public double Total => L + R;
}
