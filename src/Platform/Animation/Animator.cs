using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.Animation;

/// <summary>What a layer of an animator is playing.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>, one per layer, writing the clips' curves to the
/// objects below it.
/// </summary>
/// <remarks>
/// Enabled animators advance in the frame's animation phase by the scaled delta time × <see cref="Speed"/> ×
/// the state's speed; <see cref="Update(float)"/> advances by hand. Normalised time is time over the clip length and
/// keeps growing past 1; a looping state samples it wrapped, a non-looping one holds the last pose. Layers are
/// applied in order, later layers over earlier ones. Main thread only.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private static readonly List<Animator> s_Enabled = new();
    private static readonly Subsystem s_Subsystem = new();
    private LayerPlay[] _plays = Array.Empty<LayerPlay>();
    private AnimatorController? _controller;
    private int _index = -1;

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Subsystem;

    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _plays = Array.Empty<LayerPlay>();
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>True after <see cref="StopPlayback"/> until the next <see cref="Play(int, int, float)"/>: time stands still.</summary>
    public bool IsPlaybackStopped { get; private set; }

    /// <summary>Stops advancing the states (the pose stays); the next play resumes.</summary>
    public void StopPlayback() => IsPlaybackStopped = true;

    public int LayerCount => _controller?.layers.Count ?? 0;

    /// <summary>The hash scripts and controllers use for state names (CRC-32 of the UTF-8 text, as a signed int).</summary>
    public static int StringToHash(string name)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name ?? string.Empty))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return unchecked((int)~crc);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Plays the state whose name (or layer.name) hashes to <paramref name="stateNameHash"/>.</summary>
    /// <remarks>Layer -1 takes the first layer holding the state; a negative-infinity time keeps the time when the state already plays, else starts at 0.</remarks>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsurePlays();
        for (int i = 0; i < _plays.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            AnimatorState? state = _controller!.layers[i].Find(stateNameHash);
            if (state is null)
            {
                continue;
            }

            ref LayerPlay p = ref _plays[i];
            float length = state.clip?.ClipLength ?? 0;
            bool same = ReferenceEquals(p.State, state);
            p.State = state;
            p.Time = float.IsNegativeInfinity(normalizedTime) ? (same ? p.Time : 0) : normalizedTime * length;
            p.Dirty = true;
            IsPlaybackStopped = false;
            return;
        }

        Platform.Core.EngineConsole.LogWarning($"Animator.GotoState: State could not be found ({stateNameHash}) on {Name}");
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    public void Update(float deltaTime)
    {
        EnsurePlays();
        for (int i = 0; i < _plays.Length; i++)
        {
            ref LayerPlay p = ref _plays[i];
            if (p.State is null)
            {
                continue;
            }

            if (!IsPlaybackStopped)
            {
                p.Time += deltaTime * Speed * p.State.speed;
            }

            if (!IsPosedByGraph)
            {
                Apply(p.State, p.Time);
            }

            p.Dirty = false;
        }

        ApplyGraphOutputs();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsurePlays();
        if ((uint)layerIndex >= (uint)_plays.Length || _plays[layerIndex].State is not { } s)
        {
            return default;
        }

        float length = s.clip?.ClipLength ?? 0;
        string layerName = _controller!.layers[layerIndex].name;
        return new AnimatorStateInfo(s.NameHash, StringToHash(layerName + "." + s.name), length > 0 ? _plays[layerIndex].Time / length : 0, length, s.speed * Speed, s.Loops);
    }

    protected internal override void OnEnable()
    {
        if (_index < 0)
        {
            _index = s_Enabled.Count;
            s_Enabled.Add(this);
        }

        _plays = Array.Empty<LayerPlay>();
        EnsurePlays();
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (_index < 0)
        {
            return;
        }

        int last = s_Enabled.Count - 1;
        if (_index != last)
        {
            s_Enabled[_index] = s_Enabled[last];
            s_Enabled[_index]._index = _index;
        }

        s_Enabled.RemoveAt(last);
        _index = -1;
    }

    private void EnsurePlays()
    {
        int count = LayerCount;
        if (_plays.Length == count)
        {
            return;
        }

        _plays = new LayerPlay[count];
        for (int i = 0; i < count; i++)
        {
            List<AnimatorState> states = _controller!.layers[i].states;
            _plays[i] = new LayerPlay { State = states.Count > 0 ? states[0] : null, Dirty = true };
        }
    }

    private void Apply(AnimatorState state, float time)
    {
        if (state.clip is not { } clip)
        {
            return;
        }

        SampleClip(clip, time, state.Loops, 1f);
    }

    private static void Write(Transform target, string property, float value)
    {
        switch (property)
        {
            case "localPosition.x": target.LocalPosition = target.LocalPosition with { X = value }; return;
            case "localPosition.y": target.LocalPosition = target.LocalPosition with { Y = value }; return;
            case "localPosition.z": target.LocalPosition = target.LocalPosition with { Z = value }; return;
            case "localScale.x": target.LocalScale = target.LocalScale with { X = value }; return;
            case "localScale.y": target.LocalScale = target.LocalScale with { Y = value }; return;
            case "localScale.z": target.LocalScale = target.LocalScale with { Z = value }; return;
            case "localEulerAngles.x": target.LocalEulerAngles = target.LocalEulerAngles with { X = value }; return;
            case "localEulerAngles.y": target.LocalEulerAngles = target.LocalEulerAngles with { Y = value }; return;
            case "localEulerAngles.z": target.LocalEulerAngles = target.LocalEulerAngles with { Z = value }; return;
            case "anchoredPosition.x" when target is Platform.UI.Core.RectTransform r: r.AnchoredPosition = r.AnchoredPosition with { X = value }; return;
            case "anchoredPosition.y" when target is Platform.UI.Core.RectTransform r: r.AnchoredPosition = r.AnchoredPosition with { Y = value }; return;
            case "active": target.SceneObject.SetActive(value > 0.5f); return;
            case "alpha":
                if (target.SceneObject.GetComponent<CanvasGroup>() is { } group)
                {
                    group.Alpha = value;
                }

                return;
        }

        if (property.StartsWith("color.", StringComparison.Ordinal) && property.Length == 7)
        {
            if (target.SceneObject.GetComponent<Graphic>() is { } g)
            {
                g.Color = WithChannel(g.Color, property[6], value);
            }

            return;
        }

        if (property.StartsWith("material.", StringComparison.Ordinal) && target.SceneObject.GetComponent<Renderer>()?.SharedMaterial is { } m)
        {
            string rest = property[9..];
            int dot = rest.Length - 2;
            if (dot > 0 && rest[dot] == '.' && "rgba".Contains(rest[^1], StringComparison.Ordinal))
            {
                string name = rest[..dot];
                m.SetColor(name, WithChannel(m.GetColor(name), rest[^1], value));
            }
            else
            {
                m.SetFloat(rest, value);
            }
        }
    }

    private static Color WithChannel(Color c, char channel, float v) => channel switch
    {
        'r' => c with { R = v },
        'g' => c with { G = v },
        'b' => c with { B = v },
        _ => c with { A = v },
    };

    private struct LayerPlay
    {
        public AnimatorState? State;
        public float Time;
        public bool Dirty;
    }

    private sealed class Subsystem : IHostSubsystem, IFrameHook
    {
        public void Reset()
        {
            foreach (Animator a in s_Enabled)
            {
                a._index = -1;
            }

            s_Enabled.Clear();
        }

        public void OnFrame()
        {
            float dt = Platform.Core.Time.DeltaTime;
            for (int i = s_Enabled.Count - 1; i >= 0; i--)
            {
                if (i < s_Enabled.Count && s_Enabled[i] is { IsDestroyed: false } a)
                {
                    try
                    {
                        a.Update(dt);
                    }
                    catch (Exception e)
                    {
                        Platform.Core.EngineConsole.LogException(e, a);
                    }
                }
            }
        }
    }
}
