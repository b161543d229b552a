using Platform.Animation;
using Platform.Core;
using Platform.Scene;
using Platform.Timeline;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

public enum TimelineProxyPlayState
{
    Playing = 0,
    Paused = 1,
    Stopped = 2,
}

/// <summary>Gives scene objects a timeline player and hands the scripts a proxy over it.</summary>
public static class TimelineHelper
{
    /// <summary>
    /// Adds (or takes) the object's timeline player; with a name the timeline is loaded under that key and the proxy,
    /// initialised, reaches <paramref name="callback"/> when the load ends (a failed load gives a proxy without
    /// tracks); without a name the player's own timeline is wrapped at once. <paramref name="stopAnima"/> has no effect.
    /// </summary>
    public static void AddTimeline(SceneObject? go, Action<TimelineProxy>? callback, string? timelineName, bool stopAnima)
    {
        _ = stopAnima;
        if (go is null || go.IsDestroyed)
        {
            return;
        }

        var proxy = new TimelineProxy();
        PlayableDirector director = go.GetOrAddComponent<PlayableDirector>();
        if (!string.IsNullOrEmpty(timelineName))
        {
            ZnResourceManager.LoadAssetAsync<TimelineAsset>(timelineName, (asset, _) =>
            {
                proxy.Init(timelineName, director, asset, true);
                callback?.Invoke(proxy);
            }, null);
            return;
        }

        PlayableAsset? own = director.PlayableAsset;
        proxy.Init(own?.Name ?? string.Empty, director, own, true);
        callback?.Invoke(proxy);
    }
}

/// <summary>
/// A timeline on a player for the scripts: tracks and clips indexed by name, bindings by track name, and play,
/// pause, resume and stop, switching the animators of bound objects with the play state.
/// </summary>
/// <remarks>
/// The first output of a name wins, and the first clip of a display name under a track name. The proxy does not see
/// the timeline end: its state stays Playing. <see cref="Dispose"/> neither stops the player nor releases the
/// timeline, which the scripts may go on using. Main thread only.
/// </remarks>
public class TimelineProxy
{
    private Dictionary<string, PlayableBinding>? tracksMap;
    private Dictionary<string, Dictionary<string, PlayableAsset?>>? tracksClipsMap;
    private List<SceneObject>? animatorList;

    public bool SyncAnimator { get; private set; }

    public string? Name { get; private set; }

    public PlayableDirector? Director { get; private set; }

    public PlayableAsset? Asset { get; private set; }

    public TimelineProxyPlayState PlayState { get; private set; }

    internal int AnimatorCount => animatorList?.Count ?? 0;

    public void Init(string? name, PlayableDirector? director, PlayableAsset? asset, bool syncAnimator)
    {
        if (director is not null && !director.IsDestroyed)
        {
            director.PlayableAsset = asset;
        }

        Name = name;
        Director = director;
        Asset = asset;
        SyncAnimator = syncAnimator;
        PlayState = TimelineProxyPlayState.Paused;
        tracksMap = new Dictionary<string, PlayableBinding>();
        tracksClipsMap = new Dictionary<string, Dictionary<string, PlayableAsset?>>();
        animatorList = new List<SceneObject>();
        if (asset is not TimelineAsset timeline)
        {
            return;
        }

        foreach (PlayableBinding output in timeline.Outputs)
        {
            tracksMap.TryAdd(output.StreamName, output);
            if (output.SourceObject is not TrackAsset track)
            {
                continue;
            }

            foreach (TimelineClip clip in track.Clips)
            {
                if (!tracksClipsMap.TryGetValue(output.StreamName, out Dictionary<string, PlayableAsset?>? clips))
                {
                    clips = new Dictionary<string, PlayableAsset?>();
                    tracksClipsMap[output.StreamName] = clips;
                }

                clips.TryAdd(clip.DisplayName, clip.Asset as PlayableAsset);
            }
        }
    }

    public void SetBinding(string? trackName, EngineObject? o)
    {
        if (trackName is null || tracksMap is null || !tracksMap.TryGetValue(trackName, out PlayableBinding binding))
        {
            return;
        }

        Director?.SetGenericBinding(binding.SourceObject, o);
        if (o is SceneObject go && go.GetComponent<Animator>() is { } animator)
        {
            if (PlayState != TimelineProxyPlayState.Playing)
            {
                animator.Enabled = false;
            }

            PushAsyncAnimatorList(go);
        }
    }

    public object? GetBinding(string? trackName) =>
        trackName is not null && tracksMap is not null && tracksMap.TryGetValue(trackName, out PlayableBinding binding) ? Director?.GetGenericBinding(binding.SourceObject) : null;

    public PlayableBinding GetTrack(string? trackName) =>
        trackName is not null && tracksMap is not null && tracksMap.TryGetValue(trackName, out PlayableBinding binding) ? binding : default;

    public T? GetClip<T>(string? trackName, string? clipName) where T : PlayableAsset
    {
        if (trackName is null || tracksClipsMap is null || !tracksClipsMap.TryGetValue(trackName, out Dictionary<string, PlayableAsset?>? clips))
        {
            EngineConsole.LogError("GetClip not found trackName: " + trackName);
            return null;
        }

        if (clipName is null || !clips.TryGetValue(clipName, out PlayableAsset? asset))
        {
            EngineConsole.LogError("GetClip trackName: " + trackName + " not found clipName: " + clipName);
            return null;
        }

        return asset as T;
    }

    public void Play()
    {
        PlayState = TimelineProxyPlayState.Playing;
        if (SyncAnimator)
        {
            EnabledAllAnimator(true);
        }

        Director?.Play();
    }

    public void Pause()
    {
        PlayState = TimelineProxyPlayState.Paused;
        if (SyncAnimator)
        {
            EnabledAllAnimator(false);
        }

        Director?.Pause();
    }

    public void Resume()
    {
        PlayState = TimelineProxyPlayState.Playing;
        if (SyncAnimator)
        {
            EnabledAllAnimator(true);
        }

        Director?.Resume();
    }

    public void Stop()
    {
        PlayState = TimelineProxyPlayState.Stopped;
        if (SyncAnimator)
        {
            EnabledAllAnimator(false);
        }

        Director?.Stop();
    }

    public void Dispose()
    {
        if (tracksClipsMap is not null)
        {
            foreach (Dictionary<string, PlayableAsset?> clips in tracksClipsMap.Values)
            {
                clips.Clear();
            }

            tracksClipsMap.Clear();
        }

        tracksMap?.Clear();
        animatorList?.Clear();
        tracksClipsMap = null;
        tracksMap = null;
        animatorList = null;
        Director = null;
        Asset = null;
    }

    internal void EnabledAllAnimator(bool value)
    {
        if (animatorList is null)
        {
            return;
        }

        int i = 0;
        while (i < animatorList.Count)
        {
            SceneObject go = animatorList[i];
            if (go is null || go.IsDestroyed)
            {
                animatorList.RemoveAt(i);
                continue;
            }

            if (go.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = value;
            }

            i++;
        }
    }

    internal void PushAsyncAnimatorList(SceneObject go)
    {
        if (animatorList is not null && !animatorList.Contains(go))
        {
            animatorList.Add(go);
        }
    }
}
