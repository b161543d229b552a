using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Stage = ZnEngine.ResourceManagement.PatchManager.ForceDownloadStage;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

/// <summary>A fresh data folder patched to version 2 by the real downloaders against the loopback CDN.</summary>
[Collection("Logger")]
public sealed class ForceDownloadEndToEndTests
{
    private const long k_CutAfter = 60000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFreshFolder_DownloadsVersionTwo_ACutDownloadResumesWithARange_AndNothingRecordedIsFetchedAgain(bool tls)
    {
        using var env = new PatchTestEnvironment(useTls: tls);
        env.Initialize();
        string big = string.Concat(Enumerable.Range(0, 12000).Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)))[..40]));
        File.WriteAllText(Path.Combine(env.ContentDir, "c.txt"), big);
        File.WriteAllText(Path.Combine(env.ContentDir, "d.txt"), "delta");
        env.Publish(new JsonArray
        {
            PatchTestEnvironment.Group("Forced", true, ("Assets/F/c.txt", "c.txt")),
            PatchTestEnvironment.Group("Small", true, ("Assets/F/d.txt", "d.txt")),
        });
        Assert.Equal((true, true), env.Check());
        ((long Force, long Silent)? bytes, List<PatchManager.ErrorType> errors) = env.Update();
        Assert.Empty(errors);
        Assert.Equal(0, bytes!.Value.Silent);
        IResourceLocation cut = env.PM.ForceDownloadLocations.Single(l => l.PrimaryKey.StartsWith("forced_", StringComparison.Ordinal));
        IResourceLocation small = env.PM.ForceDownloadLocations.Single(l => l.PrimaryKey.StartsWith("small_", StringComparison.Ordinal));
        Assert.True(((ZnAssetBundleRequestOptions)cut.Data!).BundleSize > k_CutAfter * 2);
        string cutPath = "/StandaloneLinux64/" + cut.PrimaryKey;

        // First run: the big bundle's body stops part-way; the small one arrives and is recorded.
        env.Cdn.SetPathMode(cutPath, LoopbackMode.DropMidBody);
        env.Cdn.DropAfterBytes = k_CutAfter;
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        int finished = 0;
        env.PM.PatchFinishCallback = () => finished++;
        Assert.True(env.PM.StartForceDownload((s, p, t) => reports.Add((s, p, t)), 0.5f));
        Assert.True(env.RunUntil(() => !env.PM.IsForceDownloading, 20));
        Assert.Equal(Stage.FailedFinish, reports[^1].Stage);
        string temp = ZnAssetBundleProvider.GetPersistentRestorePath(cut.InternalId, cut.PrimaryKey)! + ".temp";
        Assert.Equal(k_CutAfter, new FileInfo(temp).Length);
        Assert.Equal([small.PrimaryKey + "#" + ((ZnAssetBundleRequestOptions)small.Data!).BundleSize], File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile));

        // Second run: only the cut bundle, resumed where it stopped.
        env.Cdn.ClearPathModes();
        Assert.True(env.PM.StartForceDownload((s, p, t) => reports.Add((s, p, t)), 0.5f));
        Assert.True(env.RunUntil(() => !env.PM.IsForceDownloading, 20));
        Assert.Equal((Stage.SuccessFinish, 1f, ((ZnAssetBundleRequestOptions)cut.Data).BundleSize), reports[^1]);
        Assert.Contains($"GET {cutPath} bytes={k_CutAfter}-", env.Cdn.RequestLog);
        Assert.Single(env.Cdn.RequestLog, r => r.StartsWith("GET /StandaloneLinux64/" + small.PrimaryKey, StringComparison.Ordinal));
        Assert.False(File.Exists(temp));
        Assert.Equal(2, File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile).Length);

        // The run finished: the new catalog is current and the content reads from the downloaded bundles.
        Assert.Equal(1, finished);
        Assert.True(File.Exists(env.PM.LocalCatalogFilePath));
        Assert.False(File.Exists(env.PM.CachedCatalogFilePathTemp));
        AsyncOperationHandle<TextAsset> text = ContentStore.LoadAssetAsync<TextAsset>("Assets/F/c.txt");
        Assert.True(env.RunUntil(() => text.IsDone));
        Assert.Equal(big, text.Result.Text);
        text.Release();
        int requests = env.Cdn.RequestLog.Count;

        // A later start in the same folder: nothing left to fetch.
        Assert.Equal((true, false), env.Check());
        Assert.DoesNotContain(env.Cdn.RequestLog.Skip(requests), r => r.EndsWith(".bundle", StringComparison.Ordinal) || r.Contains(".bundle ", StringComparison.Ordinal));
        Assert.DoesNotContain(env.Lines(ZnEngineLogLevel.Error), l => l.Contains("WriteToLocalCatalog", StringComparison.Ordinal));
    }

    [Fact]
    public void ARealFullDisk_EndsTheForcedPhaseWithDiskFull_WhenRoot()
    {
        using var env = new PatchTestEnvironment();
        string remote = Path.Combine(Platform.Core.AppPaths.PersistentDataPath, ContentStoreDefine.k_PersistentSubFolder);
        using TestSupport.TmpfsMount? tmpfs = TestSupport.TmpfsMount.TryMount(remote, "1m");
        if (tmpfs is null)
        {
            return;
        }

        env.Initialize();
        File.WriteAllBytes(Path.Combine(env.ContentDir, "c.txt"), System.Security.Cryptography.RandomNumberGenerator.GetBytes(3 * 1024 * 1024));
        env.Publish(new JsonArray { PatchTestEnvironment.Group("Forced", true, ("Assets/F/c.txt", "c.txt")) });
        Assert.Equal((true, true), env.Check());
        Assert.Empty(env.Update().Errors);
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        Assert.True(env.PM.StartForceDownload((s, p, t) => reports.Add((s, p, t)), 0.5f));
        Assert.True(env.RunUntil(() => !env.PM.IsForceDownloading, 20));
        Assert.Equal((Stage.DiskFullExceptionFinish, 0f, env.PM.ForceDownloadTotalBytes), reports[^1]);
        Assert.False(File.Exists(ContentStoreDefine.k_downloadedBundlesRecordFile) && File.ReadAllText(ContentStoreDefine.k_downloadedBundlesRecordFile).Length > 0);
    }
}
