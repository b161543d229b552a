using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

// STAND-IN, TO BE REPLACED: the silent download and the packed-resource copy are being added to PatchManager on
// another branch. Until they land these answer as done with nothing to do, so the boot goes on. Delete this file
// and call the PatchManager methods from PatchManagerEngine once they exist.
internal static class BrimPatchStandIn
{
    public static void DecompressPackedResourcesAsync(PatchManager manager, Action<bool, int, int> callback, float maxFrameTime)
    {
        _ = manager;
        _ = maxFrameTime;
        callback(true, 0, 0);
    }

    public static bool StartSilentDownload(PatchManager manager, Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval)
    {
        _ = (manager, progressCallback, count, size, interval);
        Logger.LogInfo("[BrimPatchStandIn](StartSilentDownload)silent download not built yet");
        return false;
    }
}
