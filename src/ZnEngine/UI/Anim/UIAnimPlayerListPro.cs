namespace ZnEngine.UI;

/// <summary>One entry of a <see cref="UIAnimPlayerListPro"/>: the clip name and group a player answers to.</summary>
public struct UIAnimPlayerDataPro
{
    public string m_AnimName;
    public string m_GroupID;
    public UIAnimPlayerPro? m_AniPlayer;
}

/// <summary>Forwards animation-clip requests to several players: by name to the first entry of the name, by group to every member.</summary>
/// <remarks>Entries whose player is gone are passed over; a missing or empty list does nothing.</remarks>
public sealed class UIAnimPlayerListPro : Platform.Scene.Behaviour
{
    private List<UIAnimPlayerDataPro>? m_Players = new();

#pragma warning disable IDE1006 // the scripts know the list by this name
    public List<UIAnimPlayerDataPro>? m_PlayerList
#pragma warning restore IDE1006
    {
        get => m_Players;
        set => m_Players = value;
    }

    public void Play(string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null) =>
        First(animName, (p, n) => p.Play(n, callback, delay, pauseWhenDisable, playSpeed, playingCallback));

    /// <summary>Every member of the group plays its own clip; the first member with the longest delay plus duration gets the callbacks.</summary>
    public void PlayGroup(string groupId, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null)
    {
        var members = new List<UIAnimPlayerDataPro>();
        Each(e => e.m_GroupID == groupId, (p, n) => { }, members);
        if (members.Count == 0)
        {
            return;
        }

        int owner = 0;
        int best = 0;
        for (int i = 0; i < members.Count; i++)
        {
            int t = members[i].m_AniPlayer!.GetAnimTime(members[i].m_AnimName);
            if (t > best)
            {
                best = t;
                owner = i;
            }
        }

        for (int i = 0; i < members.Count; i++)
        {
            bool owns = i == owner;
            members[i].m_AniPlayer!.Play(members[i].m_AnimName, owns ? callback : null, delay, pauseWhenDisable, playSpeed, owns ? playingCallback : null);
        }
    }

    public void Reset(string animName) => First(animName, (p, n) => p.Reset(n));

    public void ResetGroup(string groupId) => Each(e => e.m_GroupID == groupId, (p, n) => p.Reset(n));

    public void ResetAll() => Each(_ => true, (p, n) => p.Reset(n));

    public void Skip(string animName) => First(animName, (p, n) => p.Skip(n));

    public void SkipGroup(string groupId) => Each(e => e.m_GroupID == groupId, (p, n) => p.Skip(n));

    public void SkipAll() => Each(_ => true, (p, n) => p.Skip(n));

    public void SetSpeed(string animName, float speed) => First(animName, (p, n) => p.SetSpeed(n, speed));

    public void SetGroupSpeed(string groupId, float speed) => Each(e => e.m_GroupID == groupId, (p, n) => p.SetSpeed(n, speed));

    public void SetSpeedAll(float speed) => Each(_ => true, (p, n) => p.SetSpeed(n, speed));

    public void Destroy() => Each(_ => true, (p, _) => p.Destroy());

    private void First(string animName, Action<UIAnimPlayerPro, string> op)
    {
        if (m_Players is not { Count: > 0 } list)
        {
            return;
        }

        foreach (UIAnimPlayerDataPro e in list)
        {
            if (e.m_AnimName == animName && e.m_AniPlayer is { IsDestroyed: false } p)
            {
                op(p, e.m_AnimName);
                return;
            }
        }
    }

    private void Each(Predicate<UIAnimPlayerDataPro> match, Action<UIAnimPlayerPro, string> op, List<UIAnimPlayerDataPro>? collect = null)
    {
        if (m_Players is not { Count: > 0 } list)
        {
            return;
        }

        foreach (UIAnimPlayerDataPro e in list.ToArray())
        {
            if (match(e) && e.m_AniPlayer is { IsDestroyed: false } p)
            {
                collect?.Add(e);
                op(p, e.m_AnimName);
            }
        }
    }
}
