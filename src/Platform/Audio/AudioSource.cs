using Platform.Core;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>A mixer group: the volume and pitch every source routed to it is scaled by.</summary>
public sealed class AudioMixerGroup : Content.DataAsset
{
    public float volume = 1f;

    public float pitch = 1f;
}

/// <summary>Plays a clip: volume, pitch, looping, play, pause, stop and the playing time, through a mixer group.</summary>
/// <remarks>
/// Sound goes to the audio output when one is installed; without one (headless runs, no device) the source is
/// silent but keeps its time, so scripts that wait on a sound still see it end. Main thread only.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private static bool s_SilentNoticeShown;
    private bool _playing;
    private bool _paused;
    private float _time;

    public AudioClip? clip { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>Playback speed; time advances by pitch times the group's pitch.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => _time;
        set => _time = clip is null ? 0 : Math.Clamp(value, 0, clip.length);
    }

    /// <summary>The volume heard: the source's times its group's.</summary>
    public float EffectiveVolume => volume * (outputAudioMixerGroup?.volume ?? 1f);

    /// <summary>The output sounds play through, or none (silent sources).</summary>
    public static IAudioOutput? Output { get; set; }

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        if (Output is null && !s_SilentNoticeShown)
        {
            s_SilentNoticeShown = true;
            EngineConsole.Log("[AudioSource]no audio device, sounds play silently");
        }

        if (!_paused)
        {
            _time = 0;
        }

        _playing = true;
        _paused = false;
        Output?.Play(this);
    }

    public void Pause()
    {
        if (_playing)
        {
            _paused = true;
            Output?.Pause(this);
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            Output?.Resume(this);
        }
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        Output?.Stop(this);
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    protected internal override void OnDestroy() => Output?.Stop(this);

    /// <summary>Moves the playing time on by <paramref name="deltaTime"/> seconds at the source's pitch.</summary>
    public void Advance(float deltaTime)
    {
        if (!isPlaying || clip is null)
        {
            return;
        }

        _time += deltaTime * pitch * (outputAudioMixerGroup?.pitch ?? 1f);
        float length = clip.length;
        if (_time < length)
        {
            return;
        }

        if (loop && length > 0)
        {
            _time %= length;
            Output?.Play(this);
            return;
        }

        Stop();
    }
}

/// <summary>Where audio sources make their sound.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);
}
