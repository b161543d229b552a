using Platform.Content;
using Platform.Content.Providers;
using Platform.Lua;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

// What the scripts call of the forced, silent, custom and priority downloads, the packed preparation and the battle records.
public static partial class LuaBinder
{
    private static void RegisterDownloadDelegates()
    {
        DelegateFactory.Register<Action<float, long, bool>>(f => (p, t, ok) => f.Call((double)p, t, ok));
        DelegateFactory.Register<Action<bool, int, int>>(f => (done, n, total) => f.Call(done, (double)n, (double)total));
        DelegateFactory.Register<Action<int, float, byte[]>>(f => (s, p, data) => f.Call((double)s, (double)p, data));
        DelegateFactory.Register<Action<IAssetBundleResource>>(f => r => f.Call(r));
    }

    /// <summary>The download members of the patch engine, added to its class as it is built.</summary>
    private static LuaClassBuilder<PatchManager> WithDownloads(this LuaClassBuilder<PatchManager> builder)
    {
        RegisterDownloadDelegates();
        return builder
            .Property("CurrentSilentDownloadStage", p => p.CurrentSilentDownloadStage)
            .Property("IsDecompressingPackedResource", p => p.IsDecompressingPackedResource)
            .Method("StartForceDownload", (PatchManager p, Action<PatchManager.ForceDownloadStage, float, long>? cb, float maxFrameTime) => p.StartForceDownload(cb, maxFrameTime))
            .Method("TurnSilentDownloadLocationToForceDownload", (PatchManager p) => p.TurnSilentDownloadLocationToForceDownload())
            .Method("SetSilentDownloadParams", (PatchManager p, int count, long size, float interval) => p.SetSilentDownloadParams(count, size, interval))
            .Method("SetSilentDownloadPause", (PatchManager p, bool pause) => p.SetSilentDownloadPause(pause))
            .Method("StartSilentDownload", (PatchManager p, Action<PatchManager.SilentDownloadStage, float, long>? cb, int count, long size, float interval) => p.StartSilentDownload(cb, count, size, interval))
            .Method("StartSilentDownloadWithTag", (PatchManager p, Action<PatchManager.SilentDownloadStage, float, long>? cb, sbyte tag, int count, long size, float interval) => p.StartSilentDownloadWithTag(cb, tag, count, size, interval))
            .Method("StopSilentDownload", (PatchManager p, sbyte tag) => p.StopSilentDownload(tag))
            .Method("QuerySilentDownloadInfo", (PatchManager p, sbyte tag) => p.QuerySilentDownloadInfo(tag))
            .Method("StartCustomDownload", (PatchManager p, IList<IResourceLocation>? locations, Action<float, long, bool>? cb, Action<IAssetBundleResource>? resourceCb) => p.StartCustomDownload(locations, cb, resourceCb))
            .Method("StopCustomDownload", (PatchManager p, int id) => p.StopCustomDownload(id))
            .Method("StartPriorityDownload", (PatchManager p, string key, Action<float, long, bool>? cb) => p.StartPriorityDownload(key, cb))
            .Method("StopPriorityDownload", (PatchManager p, int id) => p.StopPriorityDownload(id))
            .Method("QueryDownloadStatus", (PatchManager p, string key) => p.QueryDownloadStatus(key))
            .Method("DecompressPackedResourcesAsync", (PatchManager p, Action<bool, int, int>? cb, float maxFrameTime) => p.DecompressPackedResourcesAsync(cb, maxFrameTime))
            .Method("ClearUnusedBundleFiles", (PatchManager p, long minSize) => p.ClearUnusedBundleFiles(minSize))
            .Method("ClearAllPatch", (PatchManager p, Action? cb) => p.ClearAllPatch(cb));
    }

    private static void BindDownloadValues(LuaEnv env)
    {
        env.RegisterClass<SilentDownloadStatus>("ZnEngine.ResourceManagement")
            .Field("downloadedBytes", s => s.downloadedBytes)
            .Field("totalDownloadBytes", s => s.totalDownloadBytes)
            .Build();
    }

    private static void BindBattleRecords(LuaEnv env)
    {
        env.RegisterClass<BattleRecordManager>("ZnEngine.Core")
            .Constructor(() => BattleRecordManager.Instance)
            .Method("Init", m => m.Init())
            .Method("Update", m => m.Update())
            .Method("LateUpdate", m => m.LateUpdate())
            .Method("FixedUpdate", m => m.FixedUpdate())
            .Method("Restart", m => m.Restart())
            .Method("Destroy", m => m.Destroy())
            .Method("SaveCache", m => m.SaveCache())
            .Method("SaveCache", (BattleRecordManager m, bool toFile) => m.SaveCache(toFile))
            .Method("BeforeChangeScene", (BattleRecordManager m, int prev, int next) => m.BeforeChangeScene(prev, next))
            .Method("AfterChangeScene", (BattleRecordManager m, int prev, int next) => m.AfterChangeScene(prev, next))
            .Method("IsAutoUpdate", m => m.IsAutoUpdate())
            .Method("SetCdn", (BattleRecordManager m, string? normal, string? backup) => m.SetCdn(normal, backup))
            .Method("DownloadFile", (BattleRecordManager m, string? url, Action<int, float, byte[]>? cb) => m.DownloadFile(url, cb))
            .Build();
    }
}
