using Platform.Content;
using Platform.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

public static partial class Main
{
    /// <summary>Content path prefix of every published Lua source.</summary>
    public const string k_LuaPublishPrefix = "Assets/LuaPublish/";

    /// <summary>Extension of a published Lua source.</summary>
    public const string k_LuaPublishSuffix = ".lua.bytes";

    internal static readonly Dictionary<string, byte[]> s_LuaAssetsMap = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, IResourceLocation> s_LuaPath2LocationMap = new(StringComparer.Ordinal);

    /// <summary>Batch size of the Lua preload.</summary>
    public static int s_LoadLuaAssetBundleSplitCount = 200;

    /// <summary>Forgets everything start-up loaded; for tests that run start-up more than once per process.</summary>
    internal static void Reset()
    {
        s_LuaAssetsMap.Clear();
        s_LuaPath2LocationMap.Clear();
        s_GameConfig = null;
        s_GlobalModule = null;
        InitGameStageCallback = null;
        GameLoaderConfig = null;
        PatchSetting = null;
        s_LoadLuaAssetBundleSplitCount = 200;
    }

    /// <summary>The content path of a module path: "a/b/c" gives "Assets/LuaPublish/a/b/c.lua.bytes".</summary>
    public static string LuaContentPath(string modulePath) => k_LuaPublishPrefix + modulePath + k_LuaPublishSuffix;

    /// <summary>
    /// Stage 4: loads every Lua source of the configured label into memory, in batches of <paramref name="splitCount"/>
    /// (one batch when below 1), reporting the fraction after each batch.
    /// </summary>
    public static async Task LoadLuaAssetBundle(int splitCount)
    {
        GameConfig? config = s_GameConfig;
        if (config is null || !config.useBundleMode)
        {
            return;
        }

        Callback(InitGameStage.LoadLuaBundle, 0);
        if (s_LuaAssetsMap.Count > 0)
        {
            s_LuaAssetsMap.Clear();
        }

        string label = config.luaBundleLabel;
        Logger.LogInfoFormat("[Main](LoadLuaAssetBundle) luaBundleLabel = {0}", label);
        float start = Time.RealtimeSinceStartup;

        AsyncOperationHandle<IList<IResourceLocation>> query = ContentStore.LoadResourceLocationsAsync(label, typeof(TextAsset));
        query.WaitForCompletion();
        IList<IResourceLocation> locations = query.Result ?? Array.Empty<IResourceLocation>();
        int total = locations.Count;
        Logger.LogInfoFormat("[Main](LoadLuaAssetBundle) luaBundleLabel = {0}, count:[{1}]", label, total);

        if (splitCount < 1)
        {
            AsyncOperationHandle<IList<TextAsset>> group = ContentStore.LoadAssetsAsync<TextAsset>(locations, null, false);
            group.WaitForCompletion();
            AddSources(locations, group.Result);
            group.Release();
        }
        else
        {
            var batch = new List<IResourceLocation>(splitCount);
            var handles = new List<AsyncOperationHandle<IList<TextAsset>>>((total / splitCount) + 1);
            for (int index = 0; index < total; index++)
            {
                batch.Add(locations[index]);
                if ((index + 1) % splitCount != 0 && index + 1 != total)
                {
                    continue;
                }

                AsyncOperationHandle<IList<TextAsset>> group = ContentStore.LoadAssetsAsync<TextAsset>(batch.ToArray(), null, false);
                handles.Add(group);
                group.WaitForCompletion();
                await CallbackAndYield(InitGameStage.LoadLuaBundle, (float)index / total);
                AddSources(batch, group.Result);
                batch.Clear();
            }

            foreach (AsyncOperationHandle<IList<TextAsset>> handle in handles)
            {
                handle.Release();
            }
        }

        query.Release();
        Logger.LogInfoFormat("[Main](LoadLuaAssetBundle)Load LuaBundle Cost time:[{0}]", Time.RealtimeSinceStartup - start);
        await CallbackAndYield(InitGameStage.LoadLuaBundle, 1);
    }

    private static void AddSources(IList<IResourceLocation> locations, IList<TextAsset>? assets)
    {
        for (int i = 0; i < locations.Count; i++)
        {
            if (assets is null || i >= assets.Count)
            {
                throw new InvalidOperationException(StringUtility.Format("[Main](LoadLuaAssetBundle)no result for location:[{0}]", locations[i].InternalId));
            }

            string id = locations[i].InternalId;
            // A source whose bundle did not load is absent, not empty: the entry script then fails with
            // "cannot open" instead of running as an empty chunk that defines nothing.
            if (assets[i] is null)
            {
                continue;
            }

            if (!s_LuaAssetsMap.ContainsKey(id))
            {
                s_LuaAssetsMap[id] = assets[i]?.Bytes ?? Array.Empty<byte>();
                s_LuaPath2LocationMap[id] = locations[i];
            }
        }
    }

    /// <summary>The preloaded bytes of a Lua source by content path; loads it again when only its location is known.</summary>
    public static byte[]? GetLuaBundleBytes(string filePath)
    {
        if (s_LuaAssetsMap.TryGetValue(filePath, out byte[]? bytes))
        {
            return bytes;
        }

        if (!s_LuaPath2LocationMap.TryGetValue(filePath, out IResourceLocation? location))
        {
            Logger.LogErrorFormat("[Main](GetLuaBundleBytes)location not found:[{0}]", filePath);
            return null;
        }

        Logger.LogInfoFormat("[Main](GetLuaBundleBytes)LoadAsset:[{0}][{1}]", filePath, Time.FrameCount);
        TextAsset? asset = ZnResourceManager.LoadAsset<TextAsset>(location);
        if (asset is null)
        {
            return null;
        }

        bytes = asset.Bytes;
        ZnResourceManager.ReleaseAsset(asset, 1.0f, true);
        return bytes;
    }
}
