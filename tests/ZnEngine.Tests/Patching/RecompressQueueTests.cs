/*
 * Checks the static queue that limits how many bundle recompressions are active, and the step that
 * retries a failed one. The source file is always missing, so operations end quickly without a
 * real bundle. The queue's limit, pause flag and active count are static, which is why the tests
 * set the limit they need and release what they start.
 */
using Platform.Content.Bundles;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class RecompressQueueTests
{
    [Fact]
    public void MaxRequest_BelowOne_IsLoggedAndKept()
    {
        using var f = new WebDownloaderFixture(16);
        // A limit below one is refused with a log line and the old value, 10, stays.
        RecompressAssetBundleQueue.MaxRequest = 0;
        Assert.Equal(10, RecompressAssetBundleQueue.MaxRequest);
        Assert.Contains("MaxRequests must be 1 or greater.", f.Log.Lines.Select(l => l.Text));
        RecompressAssetBundleQueue.MaxRequest = 3;
        Assert.Equal(3, RecompressAssetBundleQueue.MaxRequest);
    }

    [Fact]
    public void Queue_HoldsRequestsPastTheLimit_UntilARelease()
    {
        using var f = new WebDownloaderFixture(16);
        RecompressAssetBundleQueue.MaxRequest = 1;
        string missing = Path.Combine(f.Root, "missing.bundle");
        // With a limit of 1, the first request takes the only slot and keeps it until Release,
        // even though it is already done. The second therefore waits, while ForceRequest goes past
        // the limit.
        RecompressAssetBundleOperation first = RecompressAssetBundleQueue.QueueRequest(missing, missing + ".out", BuildCompression.LZ4Runtime, 0, ThreadPriority.Normal);
        RecompressAssetBundleOperation second = RecompressAssetBundleQueue.QueueRequest(missing, missing + ".out", BuildCompression.LZ4Runtime, 0, ThreadPriority.Normal);
        RecompressAssetBundleOperation forced = RecompressAssetBundleQueue.ForceRequest(missing, missing + ".out", BuildCompression.LZ4Runtime, 0, ThreadPriority.Normal);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        Assert.True(forced.IsDone);

        // Releases made during a pause start nothing; the waiting request is done only after a
        // further Release with the pause lifted.
        RecompressAssetBundleQueue.s_IsPause = true;
        RecompressAssetBundleQueue.Release(first);
        RecompressAssetBundleQueue.Release(forced);
        Assert.False(second.IsDone);
        RecompressAssetBundleQueue.s_IsPause = false;
        RecompressAssetBundleQueue.Release(forced);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Recompress_FailureIsRetriedFiveTimes_ThenReported()
    {
        using var f = new WebDownloaderFixture(16);
        string missing = Path.Combine(f.Root, "missing.bundle");
        var step = new ZnAssetBundleRecompress();
        var reports = new List<(bool Success, AssetBundleLoadResult Result)>();
        step.OnAssetBundleRecompressCompleted = (ok, result, _, _) => reports.Add((ok, result));
        step.QueueRequest(missing, missing + ".out", BuildCompression.LZ4Runtime);
        // The condition also drives the step: retries advance only through Update.
        Assert.True(f.RunUntil(() =>
        {
            step.Update(0.016f);
            return reports.Count > 0;
        }));

        Assert.Equal([(false, AssetBundleLoadResult.FailedRead)], reports);
        // Six error lines are the first try plus five retries, yet only one report is made.
        Assert.Equal(6, f.Log.Lines.Count(l => l.Level == ZnEngineLogLevel.Error && l.Text.StartsWith("[ZnAssetBundleRecompress](OnRecompressAssetBundleCompleted)Failed:", StringComparison.Ordinal)));
        // Failed tries must give back their slots, or the queue would fill up.
        Assert.Equal(0, RecompressAssetBundleQueue.ActiveCount);
    }
}
