using Platform.Core;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// Plays a clip through the audio output: play, pause, stop, loop, volume, pitch, stereo pan and mute, through a mixer
/// group, in 2D or as a 3D source heard from the listener (<see cref="AudioListener.Current"/>).
/// </summary>
/// <remarks>
/// <see cref="isPlaying"/> and, for streamed clips, <see cref="time"/> come from the output's state. Without an
/// output, or when the clip's sound does not load, the source is silent but keeps its time, so scripts that wait on a
/// sound still see it end. Main thread only.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private static bool s_SilentNoticeShown;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private AudioClip? _clip;
    private bool _playing;
    private bool _paused;
    private float _time;
    private float _attenuation = 1f;
    private float _spatialPan;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Playback speed; time advances by pitch times the group's pitch.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>A muted source keeps playing (and its time runs) but is not heard.</summary>
    public bool mute { get; set; }

    /// <summary>Stereo position of a 2D source: -1 left, 0 centre, 1 right.</summary>
    public float panStereo { get; set; }

    /// <summary>0 a 2D source (plain volume and pan), 1 a 3D one (distance roll-off and pan by direction), in between a blend.</summary>
    public float spatialBlend { get; set; }

    /// <summary>Distance within which a 3D source is heard at full volume.</summary>
    public float minDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a 3D source gets no quieter.</summary>
    public float maxDistance { get; set; } = 500f;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying => _playing && !_paused;

    /// <summary>Seconds into the clip; setting it moves a streamed clip's playback there.</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = _clip is null ? 0 : Math.Clamp(value, 0, _clip.length);
            if (_playing && ReferenceEquals(_voiceClip, _clip))
            {
                _voice?.Seek(_time);
            }
        }
    }

    /// <summary>The volume heard: the source's times its group's and the 3D roll-off; 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f) * (outputAudioMixerGroup?.volume ?? 1f) * _attenuation;

    /// <summary>The pan heard: the source's own, blended with its direction from the listener by <see cref="spatialBlend"/>.</summary>
    public float EffectivePan
    {
        get
        {
            float blend = Math.Clamp(spatialBlend, 0f, 1f);
            return Math.Clamp((panStereo * (1f - blend)) + (_spatialPan * blend), -1f, 1f);
        }
    }

    private float EffectivePitch => Math.Max(0.01f, pitch * (outputAudioMixerGroup?.pitch ?? 1f));

    /// <summary>The output sounds play through, or none (silent sources). Set by the audio subsystem.</summary>
    public static IAudioOutput? Output { get; set; }

    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        if (Output is null && !s_SilentNoticeShown)
        {
            s_SilentNoticeShown = true;
            EngineConsole.Log("[AudioSource]no audio device, sounds play silently");
        }

        _time = 0;
        _playing = true;
        _paused = false;
        UpdateSpatial();
        if (Voice() is { } voice)
        {
            Apply(voice);
            voice.Play();
        }
    }

    public void Pause()
    {
        if (_playing && !_paused)
        {
            _paused = true;
            _voice?.Pause();
        }
    }

    public void UnPause()
    {
        if (_playing && _paused)
        {
            _paused = false;
            _voice?.Resume();
        }
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _voice?.Stop();
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds: 3D placement, volume and pitch to the output, time, end and loop.</summary>
    public void Advance(float deltaTime)
    {
        if (!isPlaying || _clip is null)
        {
            return;
        }

        UpdateSpatial();
        if (_voice is { } voice && ReferenceEquals(_voiceClip, _clip))
        {
            Apply(voice);
            voice.Update();
            _time = voice.Time ?? _time + (deltaTime * EffectivePitch);
            if (voice.IsPlaying)
            {
                _time = Math.Min(_time, _clip.length);
                return;
            }

            // The output finished the clip. A streamed clip loops by itself; a decoded one starts again here.
            if (loop)
            {
                _time = 0;
                voice.Play();
                return;
            }

            Stop();
            return;
        }

        _time += deltaTime * EffectivePitch;
        float length = _clip.length;
        if (_time < length)
        {
            return;
        }

        if (loop && length > 0)
        {
            _time %= length;
            return;
        }

        Stop();
    }

    private IAudioVoice? Voice()
    {
        if (_voice is not null && ReferenceEquals(_voiceClip, _clip))
        {
            return _voice;
        }

        ReleaseVoice();
        if (Output is null || _clip is null)
        {
            return null;
        }

        _voice = Output.CreateVoice(_clip);
        _voiceClip = _voice is null ? null : _clip;
        return _voice;
    }

    private void ReleaseVoice()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    private void Apply(IAudioVoice voice) => voice.Set(EffectiveVolume, EffectivePitch, EffectivePan, loop);

    private void UpdateSpatial()
    {
        if (spatialBlend <= 0f || IsDestroyed || AudioListener.Current is not { } listener)
        {
            _attenuation = 1f;
            _spatialPan = 0f;
            return;
        }

        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        System.Numerics.Vector3 at = Transform.Position;
        System.Numerics.Vector3 from = listener.Position;
        float rolled = AudioSpatial.Attenuation(System.Numerics.Vector3.Distance(at, from), minDistance, maxDistance);
        _attenuation = 1f + ((rolled - 1f) * blend);
        _spatialPan = AudioSpatial.Pan(at, from, listener.Right);
    }

    internal static void ResetNotice() => s_SilentNoticeShown = false;
}
