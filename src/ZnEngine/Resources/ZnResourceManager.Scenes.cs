using Platform.Content;
using Platform.Content.Providers;
using Platform.Threading;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>Load callback of a scene: (key, success, progress 0..1, the scene or its default value).</summary>
public delegate void LoadSceneCallback(string key, bool success, float progress, SceneInstance scene);

/// <summary>Unload callback of a scene: (key, done, progress 0..1).</summary>
public delegate void UnloadSceneCallback(string key, bool done, float progress);

public static partial class ZnResourceManager
{
    /// <summary>
    /// Loads the scene of <paramref name="key"/> as the single scene or additively, calling back once per frame with
    /// progress while it runs and once at the end.
    /// </summary>
    /// <remarks>
    /// An unresolvable key and a repeated additive key end without any callback (both are logged). When a second
    /// single load starts while one runs, both callers follow the newer load from then on: the first caller's final
    /// callback reports the scene that is actually loaded.
    /// </remarks>
    public static void LoadSceneAsync(string? key, LoadSceneCallback? callback, LoadSceneMode loadSceneMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        int id = ResourceKeyToID(key, typeof(SceneInstance), false);
        if (id < 0)
        {
            return;
        }

        IResourceLocation location = GetLocationByID(id)!;
        if (loadSceneMode == LoadSceneMode.Additive)
        {
            LoadAdditiveSceneAsync(key!, location, callback, activateOnLoad, priority);
        }
        else
        {
            LoadSingleSceneAsync(key!, location, callback, activateOnLoad, priority);
        }
    }

    public static void LoadSingleSceneAsync(string key, IResourceLocation location, LoadSceneCallback? callback, bool activateOnLoad, int priority)
    {
        s_CurrentSingleSceneHandle = ContentStore.LoadSceneAsync(location, LoadSceneMode.Single, activateOnLoad, priority);
        _ = FollowSingleScene(key, callback);
    }

    public static void LoadAdditiveSceneAsync(string key, IResourceLocation location, LoadSceneCallback? callback, bool activateOnLoad, int priority)
    {
        if (s_KeyToLoadSceneHandleMap.ContainsKey(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](LoadAdditiveSceneAsync)Load [{0}] repeat", key);
            return;
        }

        AsyncOperationHandle<SceneInstance> handle = ContentStore.LoadSceneAsync(location, LoadSceneMode.Additive, activateOnLoad, priority);
        var record = new LoadSceneHandle { isRelease = false, handle = handle };
        s_KeyToLoadSceneHandleMap.Add(key, record);
        s_HandleToLoadSceneHandleMap.Add(handle, record);
        _ = FollowAdditiveScene(key, record, callback);
    }

    /// <summary>Synchronous load; the default scene value when the key, a repeated additive key or the load fails.</summary>
    public static SceneInstance LoadScene(string? key, LoadSceneMode loadSceneMode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        int id = ResourceKeyToID(key, typeof(SceneInstance), false);
        if (id < 0)
        {
            return default;
        }

        IResourceLocation location = GetLocationByID(id)!;
        if (loadSceneMode != LoadSceneMode.Additive)
        {
            AsyncOperationHandle<SceneInstance> single = ContentStore.LoadSceneAsync(location, LoadSceneMode.Single, activateOnLoad, priority);
            single.WaitForCompletion();
            return single.IsValid() && single.Status == AsyncOperationStatus.Succeeded ? single.Result : default;
        }

        if (s_KeyToLoadSceneHandleMap.ContainsKey(key!))
        {
            Logger.LogErrorFormat("[ZnResourceManager](LoadScene)Load [{0}] repeat", key);
            return default;
        }

        AsyncOperationHandle<SceneInstance> handle = ContentStore.LoadSceneAsync(location, LoadSceneMode.Additive, activateOnLoad, priority);
        handle.WaitForCompletion();
        if (handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded && handle.Result.Scene is not null)
        {
            s_KeyToLoadSceneHandleMap.Add(key!, new LoadSceneHandle { isRelease = false, handle = handle });
            return handle.Result;
        }

        Logger.LogErrorFormat("[ZnResourceManager](LoadScene)Load [{0}] failed", key);

        // Nothing records the failed load, so its reference goes back here.
        handle.Release();
        return default;
    }

    /// <summary>
    /// Unloads the additive scene of <paramref name="key"/>, calling back once per frame with progress and once at
    /// the end with (key, true, 1). An unload asked while the load runs answers (key, true, 1) at once; the scene is
    /// unloaded when it arrives.
    /// </summary>
    public static void UnloadSceneAsync(string? key, UnloadSceneCallback? callback)
    {
        if (key is null || !s_KeyToLoadSceneHandleMap.Remove(key, out LoadSceneHandle? record))
        {
            Logger.LogErrorFormat("[ZnResourceManager](UnloadSceneAsync)[{0}] not load", key);
            return;
        }

        Logger.LogInfo(StringUtility.Concat("[ZnResourceManager](UnloadSceneAsync) key-> ", key));
        if (!record.handle.IsDone)
        {
            record.isRelease = true;
            callback?.Invoke(key, true, 1f);
            return;
        }

        s_HandleToLoadSceneHandleMap.Remove(record.handle);
        AsyncOperationHandle<SceneInstance> unload = ContentStore.UnloadSceneAsync(record.handle);
        _ = FollowUnload(key, unload, callback);
    }

    /// <summary>Synchronous unload; a load still running is unloaded when it arrives.</summary>
    public static void UnloadScene(string? key)
    {
        if (key is null || !s_KeyToLoadSceneHandleMap.Remove(key, out LoadSceneHandle? record))
        {
            Logger.LogErrorFormat("[ZnResourceManager](UnloadSceneAsync)[{0}] not load", key);
            return;
        }

        if (!record.handle.IsDone)
        {
            record.isRelease = true;
            return;
        }

        s_HandleToLoadSceneHandleMap.Remove(record.handle);
        AsyncOperationHandle<SceneInstance> unload = ContentStore.UnloadSceneAsync(record.handle);
        unload.WaitForCompletion();
        unload.Release();
    }

    private static async Task FollowSingleScene(string key, LoadSceneCallback? callback)
    {
        try
        {
            while (!s_CurrentSingleSceneHandle.IsDone)
            {
                callback?.Invoke(key, false, s_CurrentSingleSceneHandle.PercentComplete, default);
                await Frame.NextFrame();
            }

            AsyncOperationHandle<SceneInstance> handle = s_CurrentSingleSceneHandle;
            if (handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded)
            {
                callback?.Invoke(key, true, handle.PercentComplete, handle.Result);
            }
            else
            {
                callback?.Invoke(key, false, handle.IsValid() ? handle.PercentComplete : 1f, default);
                Logger.LogErrorFormat("[ZnResourceManager](LoadSingleSceneAsync)Load scene failed, scene address: {0}", key);
            }
        }
        catch (Exception e)
        {
            Logger.LogError(StringUtility.Concat("[ZnResourceManager](LoadSingleSceneAsync)", e.ToString()));
        }
    }

    private static async Task FollowAdditiveScene(string key, LoadSceneHandle record, LoadSceneCallback? callback)
    {
        try
        {
            AsyncOperationHandle<SceneInstance> handle = record.handle;
            while (!handle.IsDone)
            {
                if (!s_HandleToLoadSceneHandleMap.ContainsKey(handle))
                {
                    return;
                }

                if (!record.isRelease)
                {
                    callback?.Invoke(key, false, handle.PercentComplete, default);
                }

                await Frame.NextFrame();
            }

            if (!s_HandleToLoadSceneHandleMap.Remove(handle))
            {
                return;
            }

            if (record.isRelease)
            {
                AsyncOperationHandle<SceneInstance> unload = ContentStore.UnloadSceneAsync(handle);
                unload.Completed += static u => u.Release();
                return;
            }

            if (handle.IsValid() && handle.Status == AsyncOperationStatus.Succeeded)
            {
                callback?.Invoke(key, true, handle.PercentComplete, handle.Result);
            }
            else
            {
                callback?.Invoke(key, false, handle.IsValid() ? handle.PercentComplete : 1f, default);
            }
        }
        catch (Exception e)
        {
            Logger.LogError(StringUtility.Concat("[ZnResourceManager](LoadAdditiveSceneAsync)", e.ToString()));
        }
    }

    private static async Task FollowUnload(string key, AsyncOperationHandle<SceneInstance> unload, UnloadSceneCallback? callback)
    {
        try
        {
            while (!unload.IsDone)
            {
                callback?.Invoke(key, false, unload.PercentComplete);
                await Frame.NextFrame();
            }

            unload.Release();
            callback?.Invoke(key, true, 1f);
        }
        catch (Exception e)
        {
            Logger.LogError(StringUtility.Concat("[ZnResourceManager](UnloadSceneAsync)", e.ToString()));
        }
    }
}
