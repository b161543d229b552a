namespace Platform.Audio;

/// <summary>Where audio sources make their sound: one voice per playing source.</summary>
public interface IAudioOutput
{
    /// <summary>A voice playing <paramref name="clip"/>, or null when the clip's sound cannot be loaded (it then plays silently).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One source's sound on the output. Main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>True while the output is sounding the voice (false once a clip that does not loop reached its end).</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip as the output played them, or null when the output cannot tell.</summary>
    float? Time { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();

    /// <summary>Moves a streamed clip to <paramref name="seconds"/>; a decoded one cannot move and ignores it.</summary>
    void Seek(float seconds);

    /// <summary>Volume 0..1, pitch (speed factor, above 0) and stereo pan -1 (left) .. 1 (right).</summary>
    void Set(float volume, float pitch, float pan, bool loop);

    /// <summary>Per-frame work (streamed clips refill their buffers).</summary>
    void Update();
}
