using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace Client;

internal static partial class ClientBoot
{
    /// <summary>
    /// After the last start-up stage the bundles the game can start without download in the background, with the
    /// remote setting's fast batches and no pause; the last group finishes the patch run.
    /// </summary>
    private static void StartSilentDownload()
    {
        if (PatchManager.Instance is not { } patch || patch.SilentDownloadTotalBytes <= 0 || patch.IsSilentDownloading)
        {
            return;
        }

        BrimPatchSetting setting = patch.RemotePatchSetting as BrimPatchSetting ?? new BrimPatchSetting();
        patch.StartSilentDownload(static (stage, progress, total) =>
        {
            if (stage != PatchManager.SilentDownloadStage.Downloading || progress >= 1)
            {
                Logger.LogInfoFormat("[ClientBoot](SilentDownload)[{0}][{1}][{2}]", stage, progress, total);
            }
        }, setting.FastSilentDownloadCount, setting.FastSilentDownloadSize, 0f);
    }
}
