using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class CustomDownloadTests
{
    /// <summary>Three forced bundles "Assets/F/f0.txt".. (one per group) on the CDN, the update run (after the remote patch setting, when one is given).</summary>
    private static PatchTestEnvironment ForcedEnvironment(int count = 3, string? patchSetting = null)
    {
        var env = new PatchTestEnvironment();
        var groups = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            File.WriteAllText(Path.Combine(env.ContentDir, $"f{i}.txt"), new string((char)('k' + i), 300 + i));
            groups.Add(PatchTestEnvironment.Group($"Forced{i}", true, ($"Assets/F/f{i}.txt", $"f{i}.txt")));
        }

        env.Publish(groups);
        env.Initialize();
        if (patchSetting is not null)
        {
            string folder = Path.Combine(env.Build.CdnFolder, "Talo", "PatchSetting");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "patchSetting.json"), patchSetting.Replace("{Cdn}", env.Cdn.BaseUrl, StringComparison.Ordinal));
            var provider = new DefaultPatchSettingProvider();
            provider.SetRemoteUrl(env.Cdn.BaseUrl + "/Talo/PatchSetting");
            env.PM.SetPatchSettingProvider(provider);
            var settings = new List<PatchSettingBase?>();
            env.PM.LoadRemotePatchSetting(settings.Add, 60, 1);
            Assert.True(env.RunUntil(() => settings.Count > 0) && settings[0] is not null, "no patch setting");
        }

        Assert.True(env.Update().Result!.Value.Force > 0);
        return env;
    }

    private static ZnAssetBundleRequestOptions Options(IResourceLocation l) => (ZnAssetBundleRequestOptions)l.Data!;

    private sealed class Progress
    {
        public readonly List<(float P, long Total, bool Ok)> Calls = new();

        public void On(float p, long total, bool ok) => Calls.Add((p, total, ok));

        public bool Done => Calls.Exists(c => c.P >= 1f);
    }

    [Fact]
    public void Requests_GetIdsInOrder_ReportCappedProgress_OneFinalCall_AndFinishTheRun()
    {
        using PatchTestEnvironment env = ForcedEnvironment();
        PatchManager pm = env.PM;
        env.Cdn.Mode = LoopbackMode.SlowDrip;
        env.Cdn.DripBytes = 64;
        env.Cdn.DripInterval = TimeSpan.FromMilliseconds(20);
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        List<IResourceLocation> all = pm.ForceDownloadLocations.ToList();
        var first = new Progress();
        var second = new Progress();
        var resources = new List<string>();
        Assert.Equal(1, pm.StartCustomDownload([all[0]], first.On, r => resources.Add(((Platform.Content.Providers.IAssetBundleResource)r).ToString()!)));
        Assert.Equal(2, pm.StartCustomDownload([all[1]], second.On, null));
        Assert.True(env.RunUntil(() => first.Done && second.Done, 30));
        foreach (Progress p in new[] { first, second })
        {
            Assert.Equal(1, p.Calls.Count(c => c.P >= 1f));
            Assert.Equal(1f, p.Calls[^1].P);
            Assert.True(p.Calls[^1].Ok);
            Assert.All(p.Calls.SkipLast(1), c => Assert.True(c.P <= 0.99f && !c.Ok));
        }

        Assert.Single(resources);
        Assert.Equal(Options(all[0]).BundleSize, first.Calls[^1].Total);
        Assert.All(all.Take(2), l => Assert.True(Options(l).AutoLoad));
        Assert.Equal(0, finished);

        // Bundles already on the device are skipped; none left gives -1. The next id is 3.
        Assert.Equal(-1, pm.StartCustomDownload([all[0], all[1]], null, null));
        var third = new Progress();
        Assert.Equal(3, pm.StartCustomDownload([all[0], all[2]], third.On, null));
        Assert.True(env.RunUntil(() => third.Done, 30));
        Assert.Equal(Options(all[2]).BundleSize, third.Calls[^1].Total);
        Assert.Equal(1, finished);
        Assert.False(pm.StopCustomDownload(3));
        Assert.Contains("[PatchManager](StopCustomDownload)id not found:[3]!", env.Lines(ZnEngineLogLevel.Error));
    }

    [Fact]
    public void PartialFailure_EndsNotOk_AndRecordsWhatArrived()
    {
        using PatchTestEnvironment env = ForcedEnvironment(2);
        PatchManager pm = env.PM;
        List<IResourceLocation> all = pm.ForceDownloadLocations.ToList();
        File.Delete(Path.Combine(env.CdnTarget, all[1].PrimaryKey));
        var progress = new Progress();
        Assert.Equal(1, pm.StartCustomDownload(all, progress.On, null));
        Assert.True(env.RunUntil(() => progress.Done, 30));
        Assert.Equal((1f, Options(all[0]).BundleSize + Options(all[1]).BundleSize, false), progress.Calls[^1]);
        Assert.Equal([$"{all[0].PrimaryKey}#{Options(all[0]).BundleSize}"], File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile));
        Assert.True(Options(all[1]).ShouldDownload);
        Assert.True(Options(all[1]).AutoLoad);
    }

    [Fact]
    public void Stop_OfARunningRequest_CallsNoProgress_AndTheBundleLoadsLater()
    {
        using PatchTestEnvironment env = ForcedEnvironment(1);
        PatchManager pm = env.PM;
        IResourceLocation bundle = pm.ForceDownloadLocations[0];
        env.Cdn.Mode = LoopbackMode.SlowDrip;
        env.Cdn.DripBytes = 8;
        env.Cdn.DripInterval = TimeSpan.FromMilliseconds(200);
        var progress = new Progress();
        int id = pm.StartCustomDownload([bundle], progress.On, null);
        Assert.True(env.RunUntil(() => Options(bundle).IsDownloading, 10), "never downloading");
        int calls = progress.Calls.Count;
        Assert.True(pm.StopCustomDownload(id));
        for (int i = 0; i < 5; i++)
        {
            env.Host.RunFrame();
        }

        Assert.Equal(calls, progress.Calls.Count);
        Assert.True(Options(bundle).AutoLoad);
        Assert.True(Options(bundle).ShouldDownload);
        Assert.False(pm.StopCustomDownload(id));

        env.Cdn.Mode = LoopbackMode.Normal;
        var again = new Progress();
        Assert.Equal(2, pm.StartCustomDownload([bundle], again.On, null));
        Assert.True(env.RunUntil(() => again.Done, 20), string.Join("\n", env.Log.Lines.Select(l => l.Text).TakeLast(15)));
        Assert.True(again.Calls[^1].Ok);
    }

    [Fact]
    public void ALastBundleThatArrivesInsideItsRequestsProgressQuery_StillEndsTheRequest_BeforeTheRunFinishes()
    {
        using PatchTestEnvironment env = ForcedEnvironment(1);
        PatchManager pm = env.PM;
        List<ScriptedDownloader> downloads = env.UseScriptedDownloads();
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        IResourceLocation bundle = pm.ForceDownloadLocations[0];
        var progress = new Progress();
        Assert.Equal(1, pm.StartCustomDownload([bundle], progress.On, null));
        Assert.True(env.RunUntil(() => downloads.Count > 0 && downloads[^1].IsDownloading));

        // The step looks at the handle, then asks for its bytes, and the answer ends the download.
        downloads[^1].FinishOnQuery = true;
        env.Host.RunFrame();
        Assert.Equal(1, finished);
        Assert.Equal((1f, Options(bundle).BundleSize, true), progress.Calls[^1]);
        Assert.Equal(1, progress.Calls.Count(c => c.P >= 1f));
    }

    [Fact]
    public void APriorityRequestThatBringsTheLastForcedBundle_LeavesTheFinishToTheForcedPhase()
    {
        using PatchTestEnvironment env = ForcedEnvironment(1);
        PatchManager pm = env.PM;
        List<ScriptedDownloader> downloads = env.UseScriptedDownloads();
        long size = Options(pm.ForceDownloadLocations[0]).BundleSize;
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        var stages = new List<PatchManager.ForceDownloadStage>();
        Assert.True(pm.StartForceDownload((s, _, _) => stages.Add(s), 0.5f));
        var progress = new Progress();
        Assert.Equal(1, pm.StartPriorityDownload("Assets/F/f0.txt", progress.On));
        Assert.True(env.RunUntil(() => downloads.Count > 0 && downloads[^1].IsDownloading));
        downloads[^1].Finish();
        Assert.True(env.RunUntil(() => finished > 0, 5));
        Assert.Equal(PatchManager.ForceDownloadStage.SuccessFinish, stages[^1]);
        Assert.Equal((1f, size, true), progress.Calls[^1]);
    }

    [Fact]
    public void ARequestAliveWhileTheFinishDeletesUnusedBundles_DoesNotStartTheFinishAgain()
    {
        using PatchTestEnvironment env = ForcedEnvironment(2, """{ "m_CDNUrlReplaceKey": "ZnCDN", "m_CDNUrl": "{Cdn}", "m_AutoClearBundleLimitSize": 1 }""");
        PatchManager pm = env.PM;

        // Four recorded bundles the new catalog no longer lists: the finish deletes them over four frames.
        var unused = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            string name = $"old{i}_aa.bundle";
            string path = ZnAssetBundleProvider.GetPersistentRestorePath(name, name)!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
            unused.Add(path);
            pm.OnDownloadBundleSuccess(name, name, 1);
        }

        List<ScriptedDownloader> downloads = env.UseScriptedDownloads();
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        List<IResourceLocation> all = pm.ForceDownloadLocations.ToList();
        var first = new Progress();
        Assert.Equal(1, pm.StartCustomDownload(all, first.On, null));
        Assert.True(env.RunUntil(() => downloads.Count == 2 && downloads.TrueForAll(d => d.IsDownloading)));
        downloads.ForEach(d => d.Finish());
        Assert.True(env.RunUntil(() => first.Done));
        Assert.Equal(3, unused.Count(File.Exists));

        // A bundle lost from the device meanwhile is fetched by a new request while the deletion goes on.
        File.Delete(ZnAssetBundleProvider.GetPersistentRestorePath(all[0].InternalId, Path.GetFileName(all[0].InternalId))!);
        Assert.Equal(2, pm.StartCustomDownload([all[0]], null, null));
        Assert.True(env.RunUntil(() => finished > 0, 5));
        Assert.DoesNotContain(unused, File.Exists);

        Assert.Equal(1, finished);
        Assert.DoesNotContain("[PatchManager](ClearUnusedBundleFiles)Deleting UnusedBundleFiles", env.Lines(ZnEngineLogLevel.Error));
        Assert.Single(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](WriteToLocalPatchSetting)Write To Local:", StringComparison.Ordinal));
        Assert.Single(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](ClearUnusedBundleFiles)size:", StringComparison.Ordinal));
        Assert.Single(env.Lines(ZnEngineLogLevel.Info), l => l == "[PatchManager](Clear)Patch Finished");
    }

    [Fact]
    public void ClearAllPatch_StopsTheRequestsDownloads_ThenDropsThemWithoutAFinalCall()
    {
        using PatchTestEnvironment env = ForcedEnvironment(2);
        PatchManager pm = env.PM;
        List<ScriptedDownloader> downloads = env.UseScriptedDownloads();
        List<IResourceLocation> all = pm.ForceDownloadLocations.ToList();
        var running = new Progress();
        int first = pm.StartCustomDownload([all[0]], running.On, null);
        Assert.True(env.RunUntil(() => downloads.Count == 1 && downloads[0].IsDownloading));

        // The second request's download has not begun when the reset is asked for; it begins, then takes the stop.
        var fresh = new Progress();
        int second = pm.StartCustomDownload([all[1]], fresh.On, null);
        Assert.False(Options(all[1]).IsStartDownload);
        int cleared = 0;
        pm.ClearAllPatch(() => cleared++);
        env.Host.RunFrame();
        Assert.Equal(0, cleared);
        Assert.True(env.RunUntil(() => cleared > 0, 5));
        env.Host.RunFrames(5);

        // The reset drops the requests as a stop does: no final call, and their bundles load normally later.
        Assert.DoesNotContain(running.Calls.Concat(fresh.Calls), c => c.P >= 1f);
        Assert.Equal(2, downloads.Count);
        Assert.All(downloads, d => Assert.True(d.Disposed && !d.IsDone));
        Assert.All(all, l => Assert.True(Options(l).AutoLoad && Options(l).ShouldDownload && !Options(l).IsStartDownload));
        Assert.False(Directory.Exists(Path.Combine(Platform.Core.AppPaths.PersistentDataPath, "Remote")));
        Assert.False(pm.StopCustomDownload(first));
        Assert.False(pm.StopCustomDownload(second));
    }

    [Fact]
    public void Priority_WorksDuringTheForcedPhase_MarksTheBundles_AndQueriesCountWhatIsMissing()
    {
        using PatchTestEnvironment env = ForcedEnvironment(2);
        PatchManager pm = env.PM;
        IResourceLocation bundle = pm.ForceDownloadLocations[0];
        long size = Options(bundle).BundleSize;
        SilentDownloadStatus missing = pm.QueryDownloadStatus("Assets/F/f0.txt");
        Assert.Equal((0L, size), (missing.downloadedBytes, missing.totalDownloadBytes));

        // The installed text needs nothing: (0, 0) and no error line.
        int errors = env.Lines(ZnEngineLogLevel.Error).Count();
        Assert.Equal(default, pm.QueryDownloadStatus("Assets/T/a.txt"));
        Assert.Equal(errors, env.Lines(ZnEngineLogLevel.Error).Count());
        Assert.Equal(default, pm.QueryDownloadStatus("no/such/key"));
        Assert.Contains("[PatchManager](QueryDownloadStatus)Invalid key:[no/such/key]", env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(-1, pm.StartPriorityDownload("no/such/key", null));
        Assert.Contains("[PatchManager](StartPriorityDownload)Invalid key:[no/such/key]", env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(-1, pm.StartPriorityDownload("Assets/T/a.txt", null));

        Assert.True(pm.StartForceDownload(null, 0.5f));
        Assert.True(pm.IsForceDownloading);
        Assert.Equal(-1, pm.StartCustomDownload([bundle], null, null));
        var progress = new Progress();
        Assert.Equal(1, pm.StartPriorityDownload("Assets/F/f0.txt", progress.On));
        Assert.True(Options(bundle).MarkAsPriorityDownload);
        Assert.True(env.RunUntil(() => progress.Done, 20));
        Assert.Equal((1f, size, true), progress.Calls[^1]);
        Assert.Equal(default, pm.QueryDownloadStatus("Assets/F/f0.txt"));
    }
}
