using Platform.Content;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

public static partial class ZnResourceManager
{
    /// <summary>The asset manager of <typeparamref name="T"/>, created and registered on the first request for that type.</summary>
    public static AssetResourceObjectManager<T> GetAssetResourceObjectManager<T>()
        where T : class
    {
        if (s_AssetResourceObjectManagerMap.TryGetValue(typeof(T), out IResourceObjectManager? manager))
        {
            return (AssetResourceObjectManager<T>)manager;
        }

        var created = new AssetResourceObjectManager<T>();
        s_AssetResourceObjectManagerMap.Add(typeof(T), created);
        return created;
    }

    /// <summary>Loads <paramref name="key"/> as <typeparamref name="T"/>; the callback gets the asset, or null when the key or the load fails.</summary>
    /// <returns>The request's handle (release it once), or null when the key cannot be resolved.</returns>
    public static AssetResourceObject<T>? LoadAssetAsync<T>(string? key, Action<T?, object?>? callback, object? param)
        where T : class
    {
        if (typeof(T) == typeof(Platform.Rendering.Sprite) && TrySplitAtlasKey(key, out string atlas, out string sprite))
        {
            LoadAtlasSprite(atlas, sprite, callback, param);
            return null;
        }

        int id = ResourceKeyToID(key, typeof(T), false);
        return LoadAssetByIDAsync(id, callback, param);
    }

    /// <summary>Splits a sprite key of the form "atlas[sprite]".</summary>
    public static bool TrySplitAtlasKey(string? key, out string atlas, out string sprite)
    {
        atlas = sprite = string.Empty;
        if (string.IsNullOrEmpty(key) || key[^1] != ']')
        {
            return false;
        }

        int open = key.IndexOf('[', StringComparison.Ordinal);
        if (open <= 0 || open >= key.Length - 2)
        {
            return false;
        }

        atlas = key[..open];
        sprite = key[(open + 1)..^1];
        return true;
    }

    // The atlas stays loaded once asked for: its sprites are shared by every image that shows one.
    private static void LoadAtlasSprite<T>(string atlas, string sprite, Action<T?, object?>? callback, object? param)
        where T : class =>
        LoadAssetAsync<Platform.Rendering.SpriteAtlas>(atlas, (a, p) =>
        {
            T? found = a?.GetSprite(sprite) as T;
            if (a is not null && found is null)
            {
                Platform.Core.EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ZnResourceManager](LoadAssetAsync)sprite not in atlas:[{0}[{1}]]", atlas, sprite));
            }

            callback?.Invoke(found, p);
        }, param);

    public static AssetResourceObject<T>? LoadAssetAsync<T>(IResourceLocation? location, Action<T?, object?>? callback, object? param)
        where T : class =>
        GetAssetResourceObjectManager<T>().LoadAssetAsync(location, callback, param);

    public static AssetResourceObject<T>? LoadAssetByIDAsync<T>(int id, Action<T?, object?>? callback, object? param)
        where T : class =>
        GetAssetResourceObjectManager<T>().LoadAssetAsync(GetLocationByID(id), callback, param);

    /// <summary>Loads <paramref name="key"/> as <typeparamref name="T"/> inside the call; null when the key or the load fails. Release by asset.</summary>
    public static T? LoadAsset<T>(string? key)
        where T : class
    {
        int id = ResourceKeyToID(key, typeof(T), false);
        return LoadAssetByID<T>(id);
    }

    public static T? LoadAsset<T>(IResourceLocation? location)
        where T : class =>
        GetAssetResourceObjectManager<T>().LoadAsset(location);

    public static T? LoadAssetByID<T>(int id)
        where T : class =>
        GetAssetResourceObjectManager<T>().LoadAsset(GetLocationByID(id));

    /// <summary>Gives back one reference of the load that produced <paramref name="asset"/>: now, after <paramref name="delayRelease"/> seconds, or at the next scene change.</summary>
    public static void ReleaseAsset<T>(T? asset, float delayRelease = 0f, bool forceReleaseOnChangeScene = false)
        where T : class =>
        GetAssetResourceObjectManager<T>().ReleaseAsset(asset, delayRelease, forceReleaseOnChangeScene);

    /// <summary>Gives a request back; a request still loading gets no callback and returns its reference when the load ends.</summary>
    public static void ReleaseAsset<T>(AssetResourceObject<T>? resourceObject, float delayRelease = 0f, bool forceReleaseOnChangeScene = false)
        where T : class =>
        GetAssetResourceObjectManager<T>().ReleaseAsset(resourceObject, delayRelease, forceReleaseOnChangeScene);

    /// <summary>Loads every asset of type <typeparamref name="T"/> under <paramref name="key"/> (a label), calling back once per asset.</summary>
    /// <remarks>The assets stay loaded until <see cref="ReleaseAssets"/> of the key; a second load of a held key is refused.</remarks>
    public static void LoadAssetsAsync<T>(string? key, Action<T>? callback, bool isSync)
    {
        if (string.IsNullOrEmpty(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](ResourceKeyToID)ContentStore key not found:[{0}]", key);
            return;
        }

        if (s_KeyToLoadAssetsHandleMap.ContainsKey(key))
        {
            Logger.LogErrorFormat("[ZnResourceManager](LoadSceneObjectAssetsAsync)Load [{0}] repeat", key);
            return;
        }

        AsyncOperationHandle<IList<T>> handle = ContentStore.LoadAssetsAsync(key, callback);
        handle.Completed += OnLoadAssetsCompleted;
        var record = new LoadAssetsHandle { isRelease = false, handle = handle };
        s_KeyToLoadAssetsHandleMap.Add(key, record);
        s_HandleToLoadAssetsHandleMap[handle] = record;
        if (isSync)
        {
            handle.WaitForCompletion();
        }
    }

    /// <summary>Releases the multi-asset load of <paramref name="key"/>; a key without a load is ignored.</summary>
    public static void ReleaseAssets(string? key)
    {
        if (key is null || !s_KeyToLoadAssetsHandleMap.Remove(key, out LoadAssetsHandle? record))
        {
            return;
        }

        if (record.handle.IsDone)
        {
            record.handle.Release();
        }
        else
        {
            record.isRelease = true;
        }
    }

    private static void OnLoadAssetsCompleted<T>(AsyncOperationHandle<IList<T>> handle)
    {
        if (!s_HandleToLoadAssetsHandleMap.Remove(handle, out LoadAssetsHandle? record))
        {
            return;
        }

        if (record.isRelease)
        {
            handle.Release();
        }
    }
}
