using Platform.Scene;

namespace Marlo;

/// <summary>One entry of a <see cref="UIAnimPlayerList"/>: the clip name and group a player answers to.</summary>
public struct UIAnimPlayerData
{
    public string V_AnimName;
    public string V_GroupID;
    public UIAnimPlayer? V_AniPlayer;
}

/// <summary>Forwards clip requests to the players it lists, so one call animates a window made of several parts.</summary>
/// <remarks>Entries are visited in list order; an entry whose player is gone is passed over.</remarks>
public sealed class UIAnimPlayerList : Behaviour
{
    private List<UIAnimPlayerData> m_PlayerList = new();

    public List<UIAnimPlayerData> V_PlayerList
    {
        get => m_PlayerList;
        set => m_PlayerList = value ?? new List<UIAnimPlayerData>();
    }

    /// <summary>Every listed player of the name plays it; the shared callback may so run once per player.</summary>
    public void Play(string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f) =>
        ForName(animName, p => p.Play(animName, callback, delay, pauseWhenDisable, playSpeed, null));

    public void PlayByName(string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f) =>
        Play(animName, callback, delay, pauseWhenDisable, playSpeed);

    public void Play(SceneObject? obj, string animName, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f, Action? playingCallback = null)
    {
        if (OwnPlayer(obj) is { } own)
        {
            own.Play(own.SceneObject, animName, callback, delay, pauseWhenDisable, playSpeed, playingCallback);
            return;
        }

        ForName(animName, p => p.Play(obj, animName, callback, delay, pauseWhenDisable, playSpeed, playingCallback));
    }

    public void PlayGroup(string groupId, Action? callback = null, int delay = 0, bool pauseWhenDisable = false, float playSpeed = 1f) =>
        ForGroup(groupId, p => p.PlayGroup(groupId, callback, delay, pauseWhenDisable, playSpeed));

    public void StopGroup(string groupId) => ForGroup(groupId, p => p.StopGroup(groupId));

    public void Stop(string animName) => ForName(animName, p => p.Stop(animName));

    public void Skip(string animName) => ForName(animName, p => p.Skip(animName));

    public void Stop(SceneObject? go, string animName)
    {
        if (OwnPlayer(go) is { } own)
        {
            own.Stop(own.SceneObject, animName);
            return;
        }

        ForName(animName, p => p.Stop(go, animName));
    }

    public void Skip(SceneObject? go, string animName)
    {
        if (OwnPlayer(go) is { } own)
        {
            own.Skip(own.SceneObject, animName);
            return;
        }

        ForName(animName, p => p.Skip(go, animName));
    }

    public void Reset() => ForAll(p => p.Reset());

    public void SkipAll() => ForAll(p => p.SkipAll());

    public bool HasAnimByName(string animName) => m_PlayerList.Exists(e => e.V_AnimName == animName);

    public bool HasAnimByGroup(string group) => m_PlayerList.Exists(e => e.V_GroupID == group);

    public static UIAnimPlayerList? GetUIAnimPlayerListByName(SceneObject? go, string animName) => Find(go, l => l.HasAnimByName(animName));

    public static UIAnimPlayerList? GetUIAnimPlayerListByGroup(SceneObject? go, string groupId) => Find(go, l => l.HasAnimByGroup(groupId));

    // Own object first, then the ancestors nearest first, then the descendants; inactive objects count everywhere.
    private static UIAnimPlayerList? Find(SceneObject? go, Predicate<UIAnimPlayerList> match)
    {
        if (go is not { IsDestroyed: false })
        {
            return null;
        }

        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (UIAnimPlayerList list in t.SceneObject.GetComponents<UIAnimPlayerList>())
            {
                if (match(list))
                {
                    return list;
                }
            }
        }

        foreach (UIAnimPlayerList list in go.GetComponentsInChildren<UIAnimPlayerList>(includeInactive: true))
        {
            if (match(list))
            {
                return list;
            }
        }

        return null;
    }

    private static UIAnimPlayer? OwnPlayer(SceneObject? obj) =>
        obj is { IsDestroyed: false } ? obj.GetComponentInChildren<UIAnimPlayer>(includeInactive: true) : null;

    private void ForName(string animName, Action<UIAnimPlayer> op)
    {
        foreach (UIAnimPlayerData e in m_PlayerList.ToArray())
        {
            if (e.V_AnimName == animName && e.V_AniPlayer is { IsDestroyed: false } p)
            {
                op(p);
            }
        }
    }

    private void ForGroup(string groupId, Action<UIAnimPlayer> op)
    {
        foreach (UIAnimPlayerData e in m_PlayerList.ToArray())
        {
            if (e.V_GroupID == groupId && e.V_AniPlayer is { IsDestroyed: false } p)
            {
                op(p);
            }
        }
    }

    private void ForAll(Action<UIAnimPlayer> op)
    {
        foreach (UIAnimPlayerData e in m_PlayerList.ToArray())
        {
            if (e.V_AniPlayer is { IsDestroyed: false } p)
            {
                op(p);
            }
        }
    }
}
