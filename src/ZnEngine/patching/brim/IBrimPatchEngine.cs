namespace ZnEngine.ResourceManagement;

/// <summary>What the Brim front-end asks of the patch manager; a seam so that the stage machine is testable alone.</summary>
internal interface IBrimPatchEngine
{
    bool IsSilentDownloading { get; }

    void DecompressPackedResourcesAsync(Action<bool, int, int> callback, float maxFrameTime);

    void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout);

    void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback);

    bool StartForceDownload(Action<PatchManager.ForceDownloadStage, float, long> progressCallback, float maxFrameTime);

    bool StartSilentDownload(Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval);
}

/// <summary>The live patch manager (<see cref="PatchManager.Instance"/>).</summary>
internal sealed class PatchManagerEngine : IBrimPatchEngine
{
    private static PatchManager Manager => PatchManager.Instance ?? throw new InvalidOperationException("no PatchManager: the boot loader creates it before the patch front-end runs");

    public bool IsSilentDownloading => PatchManager.Instance?.IsSilentDownloading ?? false;

    public void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout) => Manager.CheckNeedUpdateCatalog(callback, timeout);

    public void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback) => BrimPatchStandIn.UpdateCatalogs(Manager, catalogUpdateCallback, progressCallback);

    public void DecompressPackedResourcesAsync(Action<bool, int, int> callback, float maxFrameTime) => BrimPatchStandIn.DecompressPackedResourcesAsync(Manager, callback, maxFrameTime);

    public bool StartForceDownload(Action<PatchManager.ForceDownloadStage, float, long> progressCallback, float maxFrameTime) => BrimPatchStandIn.StartForceDownload(Manager, progressCallback, maxFrameTime);

    public bool StartSilentDownload(Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval) =>
        BrimPatchStandIn.StartSilentDownload(Manager, progressCallback, count, size, interval);
}
