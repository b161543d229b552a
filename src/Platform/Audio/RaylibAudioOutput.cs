using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Audio;

/// <summary>Sound through the window's audio device: each clip's sample file is loaded once from the content, on first play.</summary>
/// <remarks>A clip whose file is missing or does not decode plays silently (one log line per clip). Main thread only.</remarks>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound?> _sounds = new();

    public void Play(AudioSource source)
    {
        if (Get(source.clip) is not { } sound)
        {
            return;
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(source.EffectiveVolume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, source.pitch * (source.outputAudioMixerGroup?.pitch ?? 1f)));
        Raylib.PlaySound(sound);
    }

    public void Pause(AudioSource source)
    {
        if (Get(source.clip) is { } sound)
        {
            Raylib.PauseSound(sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (Get(source.clip) is { } sound)
        {
            Raylib.ResumeSound(sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (source.clip is not null && _sounds.TryGetValue(source.clip, out Sound? s) && s is { } sound)
        {
            Raylib.StopSound(sound);
        }
    }

    private Sound? Get(AudioClip? clip)
    {
        if (clip is null)
        {
            return null;
        }

        if (_sounds.TryGetValue(clip, out Sound? cached))
        {
            return cached;
        }

        Sound? made = null;
        byte[]? data = string.IsNullOrEmpty(clip.file) ? null : ShaderLibrary.Source?.ReadBytes(clip.file);
        if (data is not null)
        {
            Wave wave = Raylib.LoadWaveFromMemory(Path.GetExtension(clip.file), data);
            if (Raylib.IsWaveValid(wave))
            {
                made = Raylib.LoadSoundFromWave(wave);
            }

            Raylib.UnloadWave(wave);
        }

        if (made is null)
        {
            EngineConsole.LogWarning($"[AudioSource]clip sound not loaded, it plays silently:[{clip.file}]");
        }

        _sounds[clip] = made;
        return made;
    }

    /// <summary>Frees every loaded sound (before the device closes).</summary>
    public void UnloadAll()
    {
        foreach (Sound? s in _sounds.Values)
        {
            if (s is { } sound)
            {
                Raylib.UnloadSound(sound);
            }
        }

        _sounds.Clear();
    }

    /// <summary>Opens the audio device for windowed hosts; headless hosts and hosts without a device keep sources silent.</summary>
    private sealed class Subsystem : IHostSubsystem
    {
        private RaylibAudioOutput? _output;

        public void Install(Host host)
        {
            if (host.IsHeadless)
            {
                return;
            }

            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                return;
            }

            _output = new RaylibAudioOutput();
            AudioSource.Output = _output;
        }

        public void Uninstall(Host host)
        {
            if (_output is null)
            {
                return;
            }

            if (ReferenceEquals(AudioSource.Output, _output))
            {
                AudioSource.Output = null;
            }

            _output.UnloadAll();
            _output = null;
            Raylib.CloseAudioDevice();
        }

        public void Reset()
        {
        }
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host starts.")]
    internal static void RegisterWithHosts() => HostSubsystems.Register(new Subsystem());
}
