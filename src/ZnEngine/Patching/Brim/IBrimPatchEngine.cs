namespace ZnEngine.ResourceManagement;

/// <summary>What the Brim front-end asks of the patch manager; a seam so that the stage machine is testable alone.</summary>
internal interface IBrimPatchEngine
{
    bool IsSilentDownloading { get; }

    void DecompressPackedResourcesAsync(Action<bool, int, int> callback, float maxFrameTime);

    void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout);

    /// <summary>Updates the catalogs; a failed update calls <paramref name="failed"/> instead of the callback.</summary>
    void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback, Action failed);

    bool StartForceDownload(Action<PatchManager.ForceDownloadStage, float, long> progressCallback, float maxFrameTime);

    bool StartSilentDownload(Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval);
}

/// <summary>The live patch manager (<see cref="PatchManager.Instance"/>).</summary>
internal sealed class PatchManagerEngine : IBrimPatchEngine
{
    private static PatchManager Manager => PatchManager.Instance ?? throw new InvalidOperationException("no PatchManager: the boot loader creates it before the patch front-end runs");

    public bool IsSilentDownloading => PatchManager.Instance?.IsSilentDownloading ?? false;

    public void CheckNeedUpdateCatalog(Action<bool, bool> callback, float timeout) => Manager.CheckNeedUpdateCatalog(callback, timeout);

    /// <remarks>The patch manager reports a failed update only through its error callback; it is borrowed for the update.</remarks>
    public void UpdateCatalogs(Action<long, long> catalogUpdateCallback, Action<float>? progressCallback, Action failed)
    {
        PatchManager manager = Manager;
        Action<PatchManager.ErrorType>? previous = manager.OnError;
        bool done = false;
        manager.OnError = error =>
        {
            previous?.Invoke(error);
            if (!done && error is PatchManager.ErrorType.CheckForCatalogUpdatesFailed or PatchManager.ErrorType.UpdateCatalogFailed)
            {
                done = true;
                manager.OnError = previous;
                failed();
            }
        };
        manager.UpdateCatalogs((force, silent) =>
        {
            if (!done)
            {
                done = true;
                manager.OnError = previous;
                catalogUpdateCallback(force, silent);
            }
        }, progressCallback);
    }

    public void DecompressPackedResourcesAsync(Action<bool, int, int> callback, float maxFrameTime) => Manager.DecompressPackedResourcesAsync(callback, maxFrameTime);

    public bool StartForceDownload(Action<PatchManager.ForceDownloadStage, float, long> progressCallback, float maxFrameTime) => Manager.StartForceDownload(progressCallback, maxFrameTime);

    public bool StartSilentDownload(Action<PatchManager.SilentDownloadStage, float, long> progressCallback, int count, long size, float interval) =>
        Manager.StartSilentDownload(progressCallback, count, size, interval);
}
