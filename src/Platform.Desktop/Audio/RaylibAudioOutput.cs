using System.Runtime.InteropServices;
using Platform.Core;
using Raylib_cs;

namespace Platform.Desktop.Audio;

using Platform.Audio;
using Platform.Audio.Backends;

/// <summary>
/// Sound through the window library's audio device. A clip's sample file is read once, when a source first plays it:
/// short clips are decoded whole and each source plays an alias of the decoded sound; long clips keep the file's
/// bytes in native memory and each source streams its own decoder over them.
/// </summary>
/// <remarks>
/// A clip's data is unloaded when its last voice goes; everything left is unloaded before the device closes. A clip
/// whose file is missing or does not decode plays silently (one warning per clip). Voice calls take the device lock.
/// </remarks>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    private readonly HashSet<AudioClip> _failed = new();
    private readonly HashSet<Voice> _voices = new();

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (RaylibAudioDevice.Sync)
        {
            if (!RaylibAudioDevice.IsOpen || _failed.Contains(clip))
            {
                return null;
            }

            if (!_clips.TryGetValue(clip, out ClipData? data))
            {
                data = Load(clip);
                if (data is null)
                {
                    _failed.Add(clip);
                    EngineConsole.LogWarning($"[AudioSource]clip sound not loaded, it plays silently:[{clip.file}]");
                    return null;
                }

                _clips[clip] = data;
            }

            Voice? voice = data.Streamed ? StreamVoice.Create(this, clip, data) : SoundVoice.Create(this, clip, data);
            if (voice is null)
            {
                return null;
            }

            data.Voices++;
            _voices.Add(voice);
            return voice;
        }
    }

    /// <summary>Unloads every voice and clip (before the device closes); voices left over do nothing afterwards.</summary>
    public void UnloadAll()
    {
        foreach (Voice v in _voices.ToArray())
        {
            v.Unload();
        }

        _voices.Clear();
        foreach (ClipData data in _clips.Values)
        {
            data.Unload();
        }

        _clips.Clear();
        _failed.Clear();
    }

    private void Released(Voice voice)
    {
        if (!_voices.Remove(voice) || !_clips.TryGetValue(voice.Clip, out ClipData? data))
        {
            return;
        }

        if (--data.Voices <= 0)
        {
            data.Unload();
            _clips.Remove(voice.Clip);
        }
    }

    private static unsafe ClipData? Load(AudioClip clip)
    {
        byte[]? bytes = string.IsNullOrEmpty(clip.file) ? null : AudioClip.FileReader(clip.file);
        if (bytes is null || bytes.Length == 0)
        {
            return null;
        }

        string type = Path.GetExtension(clip.file).ToLowerInvariant();
        if (clip.IsStreamed)
        {
            // The decoders read the file's bytes for as long as they stream, so they live in native memory.
            byte* copy = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            Marshal.Copy(bytes, 0, (nint)copy, bytes.Length);
            var streamed = new ClipData(type, copy, bytes.Length);
            Music probe = LoadMusic(streamed);
            if (!Raylib.IsMusicValid(probe))
            {
                streamed.Unload();
                return null;
            }

            Raylib.UnloadMusicStream(probe);
            return streamed;
        }

        Wave wave = Raylib.LoadWaveFromMemory(type, bytes);
        if (!Raylib.IsWaveValid(wave))
        {
            return null;
        }

        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? new ClipData(sound) : null;
    }

    private static unsafe Music LoadMusic(ClipData data)
    {
        byte[] type = System.Text.Encoding.ASCII.GetBytes(data.Type + "\0");
        fixed (byte* t = type)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)t, data.Bytes, data.Size);
        }
    }

    /// <summary>A clip's loaded form: the decoded sound, or the file's bytes for streaming.</summary>
    private sealed unsafe class ClipData
    {
        public ClipData(Sound sound)
        {
            Sound = sound;
            Type = string.Empty;
        }

        public ClipData(string type, byte* bytes, int size)
        {
            Streamed = true;
            Type = type;
            Bytes = bytes;
            Size = size;
        }

        public bool Streamed { get; }

        public Sound Sound { get; }

        public string Type { get; }

        public byte* Bytes { get; private set; }

        public int Size { get; }

        public int Voices { get; set; }

        public void Unload()
        {
            if (Streamed)
            {
                if (Bytes != null)
                {
                    NativeMemory.Free(Bytes);
                    Bytes = null;
                }
            }
            else
            {
                Raylib.UnloadSound(Sound);
            }
        }
    }

    private enum Transport
    {
        Play,
        Pause,
        Resume,
        Stop,
    }

    private abstract class Voice(RaylibAudioOutput output, AudioClip clip) : IAudioVoice
    {
        private bool _unloaded;
        private bool _applied;
        private float _volume;
        private float _pitch;
        private float _pan;
        private bool _loop;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying
        {
            get
            {
                lock (RaylibAudioDevice.Sync)
                {
                    return Live && Playing();
                }
            }
        }

        public virtual float? Time => null;

        protected bool Live => !_unloaded && RaylibAudioDevice.IsOpen;

        public void Play() => Run(Transport.Play);

        public void Pause() => Run(Transport.Pause);

        public void Resume() => Run(Transport.Resume);

        public void Stop() => Run(Transport.Stop);

        public void Seek(float seconds)
        {
            lock (RaylibAudioDevice.Sync)
            {
                if (Live)
                {
                    MoveTo(seconds);
                }
            }
        }

        /// <summary>Passes the values on only when one changed (sources call this every frame).</summary>
        public void Set(float volume, float pitch, float pan, bool loop)
        {
            if (_applied && volume == _volume && pitch == _pitch && pan == _pan && loop == _loop)
            {
                return;
            }

            lock (RaylibAudioDevice.Sync)
            {
                if (Live)
                {
                    Apply(volume, pitch, pan, loop);
                    (_applied, _volume, _pitch, _pan, _loop) = (true, volume, pitch, pan, loop);
                }
            }
        }

        public void Update()
        {
            lock (RaylibAudioDevice.Sync)
            {
                if (Live)
                {
                    Refill();
                }
            }
        }

        public void Dispose()
        {
            lock (RaylibAudioDevice.Sync)
            {
                if (!Live)
                {
                    return;
                }

                Unload();
                output.Released(this);
            }
        }

        /// <summary>Frees the voice's native part (under the lock, the device still open).</summary>
        public void Unload()
        {
            if (!_unloaded)
            {
                _unloaded = true;
                Free();
            }
        }

        private void Run(Transport step)
        {
            lock (RaylibAudioDevice.Sync)
            {
                if (!Live)
                {
                    return;
                }

                switch (step)
                {
                    case Transport.Play:
                        Start();
                        break;
                    case Transport.Pause:
                        Halt();
                        break;
                    case Transport.Resume:
                        Continue();
                        break;
                    default:
                        End();
                        break;
                }
            }
        }

        protected abstract bool Playing();

        protected abstract void Start();

        protected abstract void Halt();

        protected abstract void Continue();

        protected abstract void End();

        protected abstract void Apply(float volume, float pitch, float pan, bool loop);

        protected abstract void Free();

        protected virtual void MoveTo(float seconds)
        {
        }

        protected virtual void Refill()
        {
        }

        /// <summary>The engine's pan is the left share: 1 full left, 0.5 centre, 0 full right.</summary>
        protected static float EnginePan(float pan) => 0.5f - (0.5f * Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>A decoded clip played through an alias of its sound (own volume, pitch and pan, shared samples).</summary>
    private sealed class SoundVoice(RaylibAudioOutput output, AudioClip clip, Sound alias) : Voice(output, clip)
    {
        public static SoundVoice? Create(RaylibAudioOutput output, AudioClip clip, ClipData data)
        {
            Sound alias = Raylib.LoadSoundAlias(data.Sound);
            return Raylib.IsSoundValid(alias) ? new SoundVoice(output, clip, alias) : null;
        }

        protected override bool Playing() => Raylib.IsSoundPlaying(alias);

        protected override void Start() => Raylib.PlaySound(alias);

        protected override void Halt() => Raylib.PauseSound(alias);

        protected override void Continue() => Raylib.ResumeSound(alias);

        protected override void End() => Raylib.StopSound(alias);

        protected override void Apply(float volume, float pitch, float pan, bool loop)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.SetSoundPan(alias, EnginePan(pan));
        }

        protected override void Free() => Raylib.UnloadSoundAlias(alias);
    }

    /// <summary>A long clip streamed by its own decoder; it loops by itself and knows its played time.</summary>
    private sealed class StreamVoice(RaylibAudioOutput output, AudioClip clip, Music music) : Voice(output, clip)
    {
        private Music _music = music;

        public static StreamVoice? Create(RaylibAudioOutput output, AudioClip clip, ClipData data)
        {
            Music music = LoadMusic(data);
            return Raylib.IsMusicValid(music) ? new StreamVoice(output, clip, music) : null;
        }

        public override float? Time
        {
            get
            {
                lock (RaylibAudioDevice.Sync)
                {
                    return Live ? Raylib.GetMusicTimePlayed(_music) : null;
                }
            }
        }

        protected override void Refill() => Raylib.UpdateMusicStream(_music);

        protected override bool Playing() => Raylib.IsMusicStreamPlaying(_music);

        protected override void Start()
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }

        protected override void Halt() => Raylib.PauseMusicStream(_music);

        protected override void Continue() => Raylib.ResumeMusicStream(_music);

        protected override void End() => Raylib.StopMusicStream(_music);

        protected override void Apply(float volume, float pitch, float pan, bool loop)
        {
            _music.Looping = loop;
            Raylib.SetMusicVolume(_music, volume);
            Raylib.SetMusicPitch(_music, pitch);
            Raylib.SetMusicPan(_music, EnginePan(pan));
        }

        protected override void MoveTo(float seconds) => Raylib.SeekMusicStream(_music, seconds);

        protected override void Free() => Raylib.UnloadMusicStream(_music);
    }
}
