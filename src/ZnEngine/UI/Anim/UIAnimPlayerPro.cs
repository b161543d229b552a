using Platform.Animation;
using Platform.Scene;
using Platform.Timeline;

namespace ZnEngine.UI;

/// <summary>One animation clip a <see cref="UIAnimPlayerPro"/> can play, and the state of a play of it.</summary>
public sealed class UIAnimClipDataPro
{
    public string m_AnimName = string.Empty;
    public AnimationClip? m_AnimationClip;

    /// <summary>Milliseconds before the start.</summary>
    public int m_Delay;

    /// <summary>Milliseconds the play lasts (at speed 1), whatever the clip's own length.</summary>
    public int m_Duration;
    public bool m_Loop;
    public string m_GroupID = string.Empty;
    public Action? Callback;
    public Action? PlayingCallback;
    public float m_PlayTime;
    public float m_DelayTime;
    public bool m_IsPlaying;
    public bool m_PauseWhenDisable;
    public float m_PlaySpeed = 1f;

    /// <summary>A fresh play of this clip: configuration copied, state new.</summary>
    public UIAnimClipDataPro GetClipData() => new()
    {
        m_AnimName = m_AnimName,
        m_AnimationClip = m_AnimationClip,
        m_Delay = m_Delay,
        m_Duration = m_Duration,
        m_Loop = m_Loop,
        m_GroupID = m_GroupID,
    };

    public void Reset()
    {
        m_AnimName = string.Empty;
        m_GroupID = string.Empty;
        m_AnimationClip = null;
        m_Delay = 0;
        m_Loop = false;
        Callback = null;
        PlayingCallback = null;
        m_PlayTime = 0;
        m_DelayTime = 0;
        m_IsPlaying = false;
        m_PauseWhenDisable = false;
        m_PlaySpeed = 1f;
    }
}

/// <summary>
/// Plays animation clips on its object through its own playback graph: one output on the object's animator, one
/// clip playable per clip name, one clip on the output at a time. Delays and durations are counted here in
/// milliseconds; a request's extra delay is in whole seconds.
/// </summary>
/// <remarks>A request for a clip already active is ignored; starting a clip ends the one playing. Main thread only.</remarks>
public sealed class UIAnimPlayerPro : Behaviour
{
    private Animator? m_Animator;
    private PlayableGraph? m_Graph;
    private AnimationPlayableOutput? m_Output;
    private bool m_IsPlaying;
    private List<UIAnimClipDataPro> m_ClipDatas = new();
    private readonly OrderedDictionary<string, UIAnimClipDataPro> m_PlayAnimClipsMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_RemoveAnimClipsMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClipPlayable> m_AnimationClipPlayableMap = new(StringComparer.Ordinal);
    private AnimationClipPlayable? m_PlayingAnimationClipPlayable;

    // The frame step visits a copy, since callbacks may start plays; kept to spare a copy each frame.
    private readonly List<UIAnimClipDataPro> m_Visit = new();

#pragma warning disable IDE1006 // the scripts know the list by this name
    public List<UIAnimClipDataPro> m_ClipDatasList
#pragma warning restore IDE1006
    {
        get => m_ClipDatas;
        set => m_ClipDatas = value ?? new List<UIAnimClipDataPro>();
    }

    /// <summary>The playback graph, for inspection; none before creation and after <see cref="Destroy"/>.</summary>
    public PlayableGraph? Graph => m_Graph is { IsValid: true } g ? g : null;

    public void Play(string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null)
    {
        if (animName is null || m_PlayAnimClipsMap.ContainsKey(animName))
        {
            return;
        }

        UIAnimClipDataPro? config = m_ClipDatas.Find(c => c is not null && c.m_AnimName == animName);
        if (config is null)
        {
            return;
        }

        UIAnimClipDataPro play = config.GetClipData();
        play.Callback = callback;
        play.PlayingCallback = playingCallback;
        play.m_PauseWhenDisable = pauseWhenDisable;
        play.m_Delay = config.m_Delay + (delay * 1000);
        play.m_PlaySpeed = playSpeed;
        m_PlayAnimClipsMap[animName] = play;
        if (play.m_Delay == 0)
        {
            StartOnOutput(play);
        }
    }

    public void Reset(string animName)
    {
        if (animName is not null && m_PlayAnimClipsMap.ContainsKey(animName))
        {
            HoldOutput(0);
            m_RemoveAnimClipsMap.Add(animName);
        }
    }

    public void Skip(string animName)
    {
        if (animName is not null && m_PlayAnimClipsMap.TryGetValue(animName, out UIAnimClipDataPro? play))
        {
            HoldOutput(SkipTime());
            Action? done = play.Callback;
            m_RemoveAnimClipsMap.Add(animName);
            done?.Invoke();
        }
    }

    public void SetSpeed(string animName, float speed)
    {
        if (OutputClip() is { } clip)
        {
            clip.Speed = speed;
        }

        if (animName is not null && m_PlayAnimClipsMap.TryGetValue(animName, out UIAnimClipDataPro? play))
        {
            play.m_PlaySpeed = speed;
        }
    }

    /// <summary>Puts the clip on the output at <paramref name="ratio"/> seconds, whatever its length.</summary>
    public void SetAnimTime(float ratio)
    {
        if (OutputClip() is { } clip)
        {
            clip.Time = ratio;
        }
    }

    public float GetAnimTime() => OutputClip() is { } clip ? (float)clip.Time : 0f;

    /// <summary>Delay plus duration, in milliseconds, of the first configured clip of the name; 0 without one.</summary>
    public int GetAnimTime(string animName) =>
        m_ClipDatas.Find(c => c is not null && c.m_AnimName == animName) is { } c ? c.m_Delay + c.m_Duration : 0;

    public void Destroy()
    {
        if (m_Graph is { IsValid: true } graph)
        {
            graph.Destroy();
        }

        m_Graph = null;
        m_Output = null;
        m_PlayingAnimationClipPlayable = null;
        m_PlayAnimClipsMap.Clear();
        m_RemoveAnimClipsMap.Clear();
        m_AnimationClipPlayableMap.Clear();
    }

    protected override void Awake()
    {
        m_Animator = SceneObject.GetComponent<Animator>();
        SetUpGraph();
    }

    protected override void OnEnable()
    {
        SetUpGraph();
        foreach (UIAnimClipDataPro play in m_PlayAnimClipsMap.Values.ToArray())
        {
            if (!play.m_PauseWhenDisable)
            {
                HoldOutput(SkipTime());
            }
            else if (play.m_IsPlaying)
            {
                OutputClip()?.Play();
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (UIAnimClipDataPro play in m_PlayAnimClipsMap.Values.ToArray())
        {
            if (!play.m_PauseWhenDisable)
            {
                End(play);
            }
            else if (play.m_IsPlaying)
            {
                OutputClip()?.Pause();
            }
        }

        RemoveEnded();
        m_Graph?.Stop();
    }

    protected override void OnDestroy() => Destroy();

    protected override void Update()
    {
        m_IsPlaying = true;
        float dtMs = Platform.Core.Time.DeltaTime * 1000f;
        m_Visit.Clear();
        foreach (KeyValuePair<string, UIAnimClipDataPro> entry in m_PlayAnimClipsMap)
        {
            m_Visit.Add(entry.Value);
        }

        foreach (UIAnimClipDataPro play in m_Visit)
        {
            if (m_RemoveAnimClipsMap.Contains(play.m_AnimName))
            {
                continue;
            }

            if (!play.m_IsPlaying)
            {
                play.m_DelayTime += dtMs;
                if (play.m_DelayTime >= play.m_Delay)
                {
                    StartOnOutput(play);
                }

                continue;
            }

            // The count runs on game time; the speed only shortens the wait (speed 0 never ends).
            if (play.m_PlayTime >= play.m_Duration / play.m_PlaySpeed)
            {
                if (!play.m_Loop)
                {
                    End(play);
                    continue;
                }

                play.m_PlayTime = 0;
            }

            play.m_PlayTime += dtMs;
            play.PlayingCallback?.Invoke();
        }

        m_Visit.Clear();
        m_IsPlaying = false;
        RemoveEnded();
    }

    private void SetUpGraph()
    {
        m_IsPlaying = false;
        if (m_Graph is not { IsValid: true })
        {
            m_Graph = PlayableGraph.Create(SceneObject.Name + ".UIAnimPlayerPro");
            m_Output = AnimationPlayableOutput.Create(m_Graph, "AnimationOutput", m_Animator);
            m_PlayingAnimationClipPlayable = null;
            m_AnimationClipPlayableMap.Clear();
        }

        m_Graph.Play();
    }

    private void StartOnOutput(UIAnimClipDataPro play)
    {
        foreach (UIAnimClipDataPro other in m_PlayAnimClipsMap.Values.ToArray())
        {
            if (other.m_AnimName != play.m_AnimName && other.m_IsPlaying && !m_RemoveAnimClipsMap.Contains(other.m_AnimName))
            {
                End(other);
                break;
            }
        }

        play.m_IsPlaying = true;
        if (play.m_AnimationClip is null || m_Graph is not { IsValid: true } graph || m_Output is null)
        {
            return;
        }

        if (!m_AnimationClipPlayableMap.TryGetValue(play.m_AnimName, out AnimationClipPlayable? playable) || !playable.IsValid)
        {
            playable = AnimationClipPlayable.Create(graph, play.m_AnimationClip);
            m_AnimationClipPlayableMap[play.m_AnimName] = playable;
        }

        playable.Time = 0;
        playable.Speed = play.m_PlaySpeed;
        if (!ReferenceEquals(m_PlayingAnimationClipPlayable, playable))
        {
            m_Output.Source = playable;
            m_PlayingAnimationClipPlayable = playable;
        }

        playable.Play();
    }

    private void End(UIAnimClipDataPro play)
    {
        Action? done = play.Callback;
        play.Callback = null;
        play.PlayingCallback = null;
        m_RemoveAnimClipsMap.Add(play.m_AnimName);
        done?.Invoke();
    }

    private void RemoveEnded()
    {
        if (m_IsPlaying)
        {
            return;
        }

        if (m_RemoveAnimClipsMap.Count == 0)
        {
            return;
        }

        foreach (string name in m_RemoveAnimClipsMap)
        {
            m_PlayAnimClipsMap.Remove(name);
        }

        m_RemoveAnimClipsMap.Clear();
    }

    private AnimationClipPlayable? OutputClip() =>
        m_PlayingAnimationClipPlayable is { IsValid: true } p ? p : null;

    private float SkipTime() => OutputClip() is { IsLooping: true } ? -1f : 1f;

    private void HoldOutput(float time)
    {
        if (OutputClip() is { } clip)
        {
            clip.Time = time;
            clip.Pause();
        }
    }
}
