/*
 * Covers the two ways of removing downloaded bundles: ClearUnusedBundleFiles, which acts once the
 * recorded sizes pass a limit, and ClearAllPatch, which wipes the downloads and their record. The
 * tests write small files themselves, report them through OnDownloadBundleSuccess and then step
 * frames by hand, since the removal is spread over frames. ClearUnusedBundleFiles needs a catalog
 * update first, and ClearAllPatch is refused while a forced download runs.
 */
using System.Text.Json.Nodes;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class PatchFinishTests
{
    private const long k_MiB = 1024 * 1024;

    [Fact]
    public void ClearUnusedBundleFiles_BeforeAnyUpdate_AsksForTheUpdate()
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        env.PM.ClearUnusedBundleFiles(1);
        Assert.Contains("[PatchManager](ClearUnusedBundleFiles)Please UpdateCatalog First", env.Lines(ZnEngineLogLevel.Error));
    }

    /// <summary>
    /// With three files, 3 x 10 = 30 MiB stays under the 100 MiB limit and nothing is deleted. 3 x
    /// 50 = 150 MiB passes it and all three go; deletion does not stop when the first one brings
    /// the sum back to 100.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(50, true)]
    public void ClearUnusedBundleFiles_DeletesOneFileAFrame_PastTheLimit_ThenFinishes(long mibEach, bool deleted)
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        // The update supplies the catalog that decides what is unused; the three old names below
        // belong to no published group.
        env.Publish(new JsonArray { PatchTestEnvironment.Group("Forced", true, ("Assets/F/c.txt", "c.txt")) });
        Assert.True(env.Update().Result!.Value.Force > 0);
        int finished = 0;
        env.PM.PatchFinishCallback = () => finished++;
        var files = new List<string>();
        File.WriteAllText(ContentStoreDefine.k_downloadedBundlesRecordFile, string.Empty);
        foreach (string name in new[] { "old1_aa.bundle", "old2_bb.bundle", "old3_cc.bundle" })
        {
            string path = ZnAssetBundleProvider.GetPersistentRestorePath(name, name)!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
            files.Add(path);
            // The size counted is the one reported here, not the single byte on disk.
            env.PM.OnDownloadBundleSuccess(name, name, mibEach * k_MiB);
        }

        env.PM.ClearUnusedBundleFiles(100 * k_MiB);
        Assert.Contains($"[PatchManager](ClearUnusedBundleFiles)size:[{3 * mibEach * k_MiB}][{100 * k_MiB}]", env.Lines(ZnEngineLogLevel.Info));
        var remaining = new List<int>();
        // One frame more than there are files, so the last zero shows that nothing further happens
        // to them.
        for (int frame = 0; frame < 4; frame++)
        {
            env.Host.RunFrame();
            remaining.Add(files.Count(File.Exists));
        }

        if (deleted)
        {
            Assert.Equal([2, 1, 0, 0], remaining);
            Assert.Equal(1, finished);
            Assert.Equal(string.Empty, File.ReadAllText(ContentStoreDefine.k_downloadedBundlesRecordFile));
            Assert.Contains("[PatchManager](Clear)Patch Finished", env.Lines(ZnEngineLogLevel.Info));
        }
        else
        {
            Assert.Equal([3, 3, 3, 3], remaining);
            // Under the limit the finish callback is not called either, so a caller cannot wait
            // for it.
            Assert.Equal(0, finished);
        }
    }
}

[Collection("Logger")]
public sealed class ClearAllPatchTests
{
    [Fact]
    public void ClearAllPatch_RefusedDuringTheForcedPhase_ElseWipesTheRecordCatalogsAndRemote()
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        string bundle = Path.Combine(Platform.Core.AppPaths.PersistentDataPath, "Remote", "aa", "x_aa.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllText(bundle, "x");
        env.PM.OnDownloadBundleSuccess("x_aa.bundle", null, 1);
        int done = 0;

        // A forced phase whose one download waits for the test.
        ScriptedDownloader? downloader = null;
        // The download stays open until Finish is called, which holds the forced phase in place.
        // The lambda also stores the downloader, so a non-null value means the request has
        // started.
        ZnAssetBundleProvider.s_WebDownloaderFactory = (_, _) => downloader = new ScriptedDownloader(_ => null, false);
        var location = new Platform.Content.ResourceLocationBase("f_ff.bundle", env.Cdn.BaseUrl + "/f_ff.bundle", ZnEngineModule.BundleProviderId, typeof(Platform.Content.Providers.IAssetBundleResource))
        {
            Data = new ZnAssetBundleRequestOptions { BundleSize = 10, ShouldDownload = true },
        };
        // Hands the list over directly, so no catalog update is needed to start the phase.
        env.PM.SetDownloadLists([location]);
        Assert.True(env.PM.StartForceDownload(null, 0.5f));
        env.PM.ClearAllPatch(() => done++);
        env.Host.RunFrame();
        Assert.Contains("[PatchManager](ForceClearAll)Stop ForceDownloading First", env.Lines(ZnEngineLogLevel.Error));
        Assert.True(File.Exists(bundle));
        // A refused call drops its callback; the count of 1 further down therefore comes from the
        // second call alone.
        Assert.Equal(0, done);
        Assert.True(env.PM.IsForceDownloading);

        // Finish can only be called once a frame has created the downloader.
        Assert.True(env.RunUntil(() => downloader is not null));
        downloader!.Finish();
        Assert.True(env.RunUntil(() => !env.PM.IsForceDownloading));
        env.PM.ClearAllPatch(() => done++);
        env.Host.RunFrame();
        Assert.Equal(1, done);
        Assert.False(File.Exists(ContentStoreDefine.k_downloadedBundlesRecordFile));
        Assert.False(Directory.Exists(Path.Combine(Platform.Core.AppPaths.PersistentDataPath, "Remote")));
        Assert.Empty(env.PM.DownloadedBundles);
    }
}
