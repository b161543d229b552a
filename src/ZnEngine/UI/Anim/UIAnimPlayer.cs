using Platform.Scene;

namespace Marlo;

/// <summary>
/// Plays the UI clips configured on it by name or group, with an extra delay, a speed, an optional pause while
/// disabled, a completion callback (given to the clip that ends last) and a per-frame callback.
/// </summary>
/// <remarks>
/// Configuration times are milliseconds, running times seconds. Requests only queue plays on the add and remove
/// lists; the frame step applies both first, so callbacks may start, stop or skip plays of this player. Main thread only.
/// </remarks>
public sealed class UIAnimPlayer : Behaviour
{
    private List<UIAnimClipData> m_AnimDatas = new();
    private List<UIAnimPlayDataHandler>? m_AnimPlayList;
    private readonly List<UIAnimClipData> m_TempList = new();
    private readonly List<UIAnimPlayDataHandler> m_AddAnimPlayList = new();
    private readonly List<UIAnimPlayDataHandler> m_RemoveAnimPlayList = new();

    public List<UIAnimClipData> AnimDatas
    {
        get => m_AnimDatas;
        set => m_AnimDatas = value ?? new List<UIAnimClipData>();
    }

    public void Play(string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null) =>
        StartSelected(animName, byGroup: false, callback, delay, pauseWhenDisable, playSpeed, playingCallback);

    /// <summary>Plays the first clip of the name with <paramref name="obj"/> as its root; that play gets both callbacks.</summary>
    public void Play(SceneObject? obj, string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null)
    {
        for (int i = 0; i < m_AnimDatas.Count; i++)
        {
            if (m_AnimDatas[i].V_AnimName != animName)
            {
                continue;
            }

            UIAnimClipData copy = m_AnimDatas[i].F_GetConfig();
            copy.V_RootObj = obj;
            StartPlay(NewPlay(copy, callback, playingCallback, delay, pauseWhenDisable, playSpeed));
            return;
        }
    }

    public void PlayGroup(string groupId, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f) =>
        StartSelected(groupId, byGroup: true, callback, delay, pauseWhenDisable, playSpeed, null);

    public void Stop(string animName) => EndPlays(null, animName, skip: false);

    public void Stop(SceneObject? go, string animName) => EndPlays(go, animName, skip: false, byRoot: true);

    public void StopGroup(string groupId)
    {
        foreach (UIAnimClipData clip in m_AnimDatas.ToArray())
        {
            if (clip.V_GroupID == groupId)
            {
                Stop(clip.V_AnimName);
            }
        }
    }

    public void Reset()
    {
        foreach (UIAnimClipData clip in m_AnimDatas.ToArray())
        {
            Stop(clip.V_AnimName);
        }
    }

    public void Skip(string animName) => EndPlays(null, animName, skip: true);

    public void Skip(SceneObject? go, string animName) => EndPlays(go, animName, skip: true, byRoot: true);

    public void SkipAll()
    {
        foreach (UIAnimPlayDataHandler play in Active())
        {
            Finish(play, isDestroy: false);
            m_AddAnimPlayList.Remove(play);
            m_RemoveAnimPlayList.Add(play);
        }
    }

    public void PlayDone(UIAnimPlayDataHandler play) => play?.V_Callback?.Invoke();

    public void ReleaseData(UIAnimPlayDataHandler play) => play?.F_Reset();

    protected override void Update()
    {
        if (m_AnimPlayList is not { } running)
        {
            return;
        }

        foreach (UIAnimPlayDataHandler play in m_RemoveAnimPlayList)
        {
            running.Remove(play);
        }

        m_RemoveAnimPlayList.Clear();
        foreach (UIAnimPlayDataHandler play in m_AddAnimPlayList)
        {
            if (!running.Contains(play))
            {
                running.Add(play);
            }
        }

        m_AddAnimPlayList.Clear();
        float dt = Platform.Core.Time.DeltaTime;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i >= running.Count)
            {
                continue;
            }

            UIAnimPlayDataHandler play = running[i];
            if (m_RemoveAnimPlayList.Contains(play))
            {
                continue;
            }

            float step = dt * play.V_PlaySpeed;
            if (play.V_AnimData.V_IsChangeBySpeed)
            {
                ZnEngine.Effect.EffectManager effects = ZnEngine.Effect.EffectManager.Instance;
                step *= effects.V_Speed * effects.V_PresentationSpeed;
            }

            if (!play.V_IsPlaying)
            {
                if (play.V_DelayTime * 1000f >= play.V_AnimData.V_Delay)
                {
                    play.V_IsPlaying = true;
                }
                else
                {
                    play.V_DelayTime += step;
                }

                continue;
            }

            if (play.V_AnimData.V_Duration > 0 && play.V_AnimTime * 1000f >= play.V_AnimData.V_Duration)
            {
                if (play.V_AnimData.V_Loop)
                {
                    play.V_AnimTime -= play.V_AnimData.V_Duration * 0.001f;
                }
                else
                {
                    Action? done = play.V_Callback;
                    play.F_Reset();
                    m_RemoveAnimPlayList.Add(play);
                    done?.Invoke();
                    continue;
                }
            }

            play.V_AnimTime += step;
            play.F_Play(false);
            play.V_PlayingCallback?.Invoke();
        }
    }

    protected override void OnDisable()
    {
        foreach (UIAnimPlayDataHandler play in m_AddAnimPlayList.ToArray())
        {
            if (!play.V_PauseWhenDisable)
            {
                Finish(play, isDestroy: false);
            }
        }

        m_AddAnimPlayList.Clear();
        if (m_AnimPlayList is not { } running)
        {
            return;
        }

        foreach (UIAnimPlayDataHandler play in running.ToArray())
        {
            if (!play.V_PauseWhenDisable && !m_RemoveAnimPlayList.Contains(play))
            {
                Finish(play, isDestroy: false);
                m_RemoveAnimPlayList.Add(play);
            }
        }
    }

    protected override void OnDestroy()
    {
        for (int i = m_AddAnimPlayList.Count - 1; i >= 0; i--)
        {
            if (i < m_AddAnimPlayList.Count)
            {
                Finish(m_AddAnimPlayList[i], isDestroy: true);
            }
        }

        if (m_AnimPlayList is { } running)
        {
            foreach (UIAnimPlayDataHandler play in running.ToArray())
            {
                if (!m_RemoveAnimPlayList.Contains(play))
                {
                    Finish(play, isDestroy: true);
                }
            }
        }

        m_AddAnimPlayList.Clear();
        m_RemoveAnimPlayList.Clear();
        m_AnimPlayList = null;
    }

    // Shows the end, hands the callback over and resets before calling it, so a callback that replays finds a clean record.
    private static void Finish(UIAnimPlayDataHandler play, bool isDestroy)
    {
        play.F_PlayLast(isDestroy);
        Action? done = play.V_Callback;
        play.F_Reset();
        done?.Invoke();
    }

    private void StartSelected(string key, bool byGroup, Action? callback, int delay, bool pauseWhenDisable, float playSpeed, Action? playingCallback)
    {
        m_TempList.Clear();
        int owner = -1;
        int longest = int.MinValue;
        for (int i = 0; i < m_AnimDatas.Count; i++)
        {
            UIAnimClipData clip = m_AnimDatas[i];
            if ((byGroup ? clip.V_GroupID : clip.V_AnimName) != key)
            {
                continue;
            }

            m_TempList.Add(clip);
            if (clip.V_Delay + clip.V_Duration > longest)
            {
                longest = clip.V_Delay + clip.V_Duration;
                owner = m_TempList.Count - 1;
            }
        }

        if (m_TempList.Count == 0)
        {
            return;
        }

        UIAnimClipData[] selected = m_TempList.ToArray();
        for (int i = 0; i < selected.Length; i++)
        {
            bool owns = i == owner;
            StartPlay(NewPlay(selected[i].F_GetConfig(), owns ? callback : null, owns ? playingCallback : null, delay, pauseWhenDisable, playSpeed));
        }
    }

    private static UIAnimPlayDataHandler NewPlay(UIAnimClipData copy, Action? callback, Action? playingCallback, int delay, bool pauseWhenDisable, float playSpeed) => new()
    {
        V_AnimData = copy,
        V_Callback = callback,
        V_PlayingCallback = playingCallback,
        V_DelayTime = -delay * 0.001f,
        V_PauseWhenDisable = pauseWhenDisable,
        V_PlaySpeed = playSpeed,
    };

    private void StartPlay(UIAnimPlayDataHandler play)
    {
        if (IsDestroyed)
        {
            return;
        }

        m_AnimPlayList ??= new List<UIAnimPlayDataHandler>();
        string name = play.V_AnimData.V_AnimName;
        for (int i = m_AnimPlayList.Count - 1; i >= 0; i--)
        {
            if (i >= m_AnimPlayList.Count)
            {
                continue;
            }

            UIAnimPlayDataHandler old = m_AnimPlayList[i];
            if (old.V_AnimData.V_AnimName == name && !m_RemoveAnimPlayList.Contains(old))
            {
                Action? done = old.V_Callback;
                old.F_Reset();
                m_RemoveAnimPlayList.Add(old);
                done?.Invoke();
            }
        }

        if (play.V_AnimData.V_Delay < 1)
        {
            play.F_PlayFirst(false);
        }

        m_AddAnimPlayList.Add(play);
    }

    private List<UIAnimPlayDataHandler> Active()
    {
        var all = new List<UIAnimPlayDataHandler>(m_AddAnimPlayList);
        if (m_AnimPlayList is { } running)
        {
            foreach (UIAnimPlayDataHandler play in running)
            {
                if (!m_RemoveAnimPlayList.Contains(play))
                {
                    all.Add(play);
                }
            }
        }

        return all;
    }

    private void EndPlays(SceneObject? go, string animName, bool skip, bool byRoot = false)
    {
        foreach (UIAnimPlayDataHandler play in Active())
        {
            if (play.V_AnimData.V_AnimName != animName || (byRoot && !ReferenceEquals(play.V_AnimData.V_RootObj, go)))
            {
                continue;
            }

            m_AddAnimPlayList.Remove(play);
            m_RemoveAnimPlayList.Add(play);
            if (skip)
            {
                Finish(play, isDestroy: false);
            }
            else
            {
                play.F_PlayFirst(false);
                play.F_Reset();
            }
        }
    }
}
