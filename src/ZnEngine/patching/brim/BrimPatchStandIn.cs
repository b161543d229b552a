using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

// STAND-IN, TO BE REPLACED: the forced download, the silent download and the packed-resource copy are being
// added to PatchManager on other branches. Until they land the catalog is not updated (nothing could fetch the
// newer bundles) and these answer as a finished phase with nothing done, so the boot goes on with the installed
// content. Delete this file and call the PatchManager methods from PatchManagerEngine once they exist.
internal static class BrimPatchStandIn
{
    public static void UpdateCatalogs(PatchManager manager, Action<long, long> catalogUpdateCallback, Action<float>? progressCallback)
    {
        _ = manager;
        Logger.LogInfo("[BrimPatchStandIn](UpdateCatalogs)no forced download yet; the installed catalog stays");
        progressCallback?.Invoke(1f);
        catalogUpdateCallback(0, 0);
    }

    public static void DecompressPackedResourcesAsync(PatchManager manager, Action<bool, int, int> callback, float maxFrameTime)
    {
        _ = manager;
        _ = maxFrameTime;
        callback(true, 0, 0);
    }

    public static bool StartForceDownload(PatchManager manager, Action<PatchManager.ForceDownloadStage, float, long> progressCallback, float maxFrameTime)
    {
        _ = manager;
        _ = maxFrameTime;
        Logger.LogInfo("[BrimPatchStandIn](StartForceDownload)forced download not built yet; bundles load on demand");
        progressCallback(PatchManager.ForceDownloadStage.SuccessFinish, 1f, 0);
        return true;
    }

    public static bool StartSilentDownload(PatchManager manager, Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval)
    {
        _ = (manager, progressCallback, count, size, interval);
        Logger.LogInfo("[BrimPatchStandIn](StartSilentDownload)silent download not built yet");
        return false;
    }
}
