using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Core;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class CatalogCheckAndUpdateTests
{
    private static void WriteLocalHash(PatchTestEnvironment env, string hash)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(env.PM.LocalCatalogHashPath)!);
        File.WriteAllText(env.PM.LocalCatalogHashPath, hash);
    }

    [Fact]
    public void Check_ComparesTheClientCopyWithTheRemoteHash_CharacterByCharacter()
    {
        using var env = new PatchTestEnvironment();
        Assert.Equal((false, false), env.Check());
        Assert.Contains("[PatchManager](CheckRemoteCatalogValid)PatchManager Not Initialize Finished", env.Lines(ZnEngineLogLevel.Error));

        env.Initialize();
        string remote = File.ReadAllText(Path.Combine(env.CdnTarget, "catalog_7.hash"));

        // No copy yet (first run after install): any remote hash needs an update.
        Assert.Equal((true, true), env.Check());
        WriteLocalHash(env, remote);
        Assert.Equal((true, false), env.Check());
        WriteLocalHash(env, remote + "\n");
        Assert.Equal((true, true), env.Check());
        Assert.Contains($"[PatchManager](LoadRemoteCatalogHash)Load Remote Catalog Hash:[{remote}]", env.Lines(ZnEngineLogLevel.Info));

        env.Cdn.Mode = Platform.Testing.Web.LoopbackMode.NotFound;
        Assert.Equal((false, false), env.Check());
        Assert.Contains(env.Lines(ZnEngineLogLevel.Error), l => l.StartsWith("[PatchManager](LoadRemoteCatalogHash)Load Remote Catalog hash file failed:[", StringComparison.Ordinal)
            && l.EndsWith("] [{ZnCDN}/StandaloneLinux64/catalog_7.hash]", StringComparison.Ordinal));
    }

    [Fact]
    public void OverTls_TheSettingHashAndCatalogLoadWithThePinnedCertificate_LoggedUrlsAreRedacted()
    {
        using var env = new PatchTestEnvironment(useTls: true);
        string folder = Path.Combine(env.Build.CdnFolder, "Talo", "PatchSetting");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "patchSetting.json"), "{ \"m_CDNUrlReplaceKey\": \"ZnCDN\", \"m_CDNUrl\": \"" + env.Cdn.BaseUrl + "\" }");
        var provider = new UrlProvider(env.Cdn.BaseUrl + "/Talo/PatchSetting/patchSetting.json?token=s3cret");
        env.PM.SetPatchSettingProvider(provider);
        PatchSettingBase? read = null;
        // A time-out far beyond the handshake's real time: frames (game time) run faster than the network on a busy machine.
        env.PM.LoadRemotePatchSetting(s => read = s, 60, 1);
        Assert.True(env.RunUntil(() => read is not null));
        Assert.StartsWith("https://", RuntimeProperties.GetPropertyValue("ZnCDN"), StringComparison.Ordinal);
        Assert.DoesNotContain(env.Log.Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
        Assert.Contains(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](DoRequestTextData)[0][https://", StringComparison.Ordinal) && l.Contains("token=***", StringComparison.Ordinal));

        env.Initialize();
        Assert.Equal((true, true), env.Check());
        env.Publish(new JsonArray { PatchTestEnvironment.Group("Forced", true, ("Assets/F/c.txt", "c.txt")) });
        ((long Force, long Silent)? result, List<PatchManager.ErrorType> errors) = env.Update();
        Assert.Empty(errors);
        Assert.True(result!.Value.Force > 0);
        Assert.Contains(env.Cdn.RequestLog, r => r.Contains("/StandaloneLinux64/catalog_7.json", StringComparison.Ordinal));
    }

    private sealed class UrlProvider : DefaultPatchSettingProvider
    {
        private readonly string _url;

        public UrlProvider(string url) => _url = url;

        public override string GetPatchSettingRemotePath() => _url;
    }

    [Fact]
    public void Check_OutsideRemoteMode_AnswersFalseFalse_AndUpdateCallsNothingBack()
    {
        using var env = new PatchTestEnvironment(remote: false);
        env.Initialize();
        Assert.Equal((false, false), env.Check());
        Assert.Contains("[PatchManager](CheckRemoteCatalogValid)Not Enable RemoteMode!", env.Lines(ZnEngineLogLevel.Error));
        int finished = 0;
        env.PM.PatchFinishCallback = () => finished++;
        ((long, long)? result, List<PatchManager.ErrorType> errors) = env.Update(0.5);
        Assert.Null(result);
        Assert.Empty(errors);
        Assert.Equal(0, finished);
        Assert.Contains("[PatchManager](UpdateCatalog)PatchManager Not Initialize Or Not Enable RemoteMode:[True][False]", env.Lines(ZnEngineLogLevel.Error));
    }

    [Fact]
    public void Update_SortsTheMissingBundles_TagsThreeAndFive_AndAForcedOne_InCatalogOrder()
    {
        using var env = new PatchTestEnvironment();
        env.Publish(new JsonArray
        {
            PatchTestEnvironment.Group("SilentA", true, true, 3, ("Assets/S/a.txt", "a.txt")),
            PatchTestEnvironment.Group("Forced", true, ("Assets/F/b.txt", "b.txt")),
            PatchTestEnvironment.Group("SilentB", true, true, 5, ("Assets/S/c.txt", "c.txt")),
        });
        env.Initialize();
        var updated = new List<string>();
        env.PM.OnResourceLocationUpdateCallback = l => updated.Add(l.PrimaryKey);
        ((long Force, long Silent)? result, List<PatchManager.ErrorType> errors) = env.Update();
        Assert.Empty(errors);

        Assert.Equal(3, updated.Count);
        Assert.StartsWith("silenta_", updated[0], StringComparison.Ordinal);
        Assert.StartsWith("forced_", updated[1], StringComparison.Ordinal);
        Assert.StartsWith("silentb_", updated[2], StringComparison.Ordinal);
        PatchManager pm = env.PM;
        long Size(IResourceLocation l) => ((ZnAssetBundleRequestOptions)l.Data!).BundleSize;
        IResourceLocation forced = Assert.Single(pm.ForceDownloadLocations);
        Assert.Equal((Size(forced), pm.SilentDownloadLocations.Sum(Size)), result);
        Assert.True(((ZnAssetBundleRequestOptions)forced.Data!).ShouldDownload);
        Assert.Equal(new sbyte[] { 3, 5 }, pm.SilentDownloadLocationTagMap.Keys.Order().ToArray());
        Assert.Equal(new sbyte[] { 3, 5 }, pm.SilentDownloadTagIndexList);
        Assert.Equal(Size(pm.SilentDownloadLocationTagMap[3].locationList.Single()), pm.SilentDownloadLocationTagMap[3].totalDownloadBytes);
        Assert.Equal(-128, pm.DefaultSilentDownloadData.silentDownloadTagIndex);
        Assert.Equal(pm.SilentDownloadLocations, pm.DefaultSilentDownloadData.locationList);
        Assert.Equal(result!.Value.Silent, pm.DefaultSilentDownloadData.totalDownloadBytes);

        // The new catalog waits in ".temp"; the cache holds no catalog of its own (no client copy yet) until the run finishes.
        Assert.True(File.Exists(pm.CachedCatalogFilePathTemp));
        Assert.Equal(File.ReadAllText(Path.Combine(env.CdnTarget, "catalog_7.json")), File.ReadAllText(pm.CachedCatalogFilePathTemp));
        Assert.False(File.Exists(pm.CachedCatalogHashPath));
    }

    [Fact]
    public void Update_EverythingPacked_FinishesWithZeroZero_ASecondUpdateForcesTheMainCatalogAgain()
    {
        using var env = new PatchTestEnvironment();

        // The client's copies of the installed catalog: the update must put them back into the cache.
        string packedHash = File.ReadAllText(Path.Combine(env.Build.PackedFolder, "catalog_7.hash"));
        WriteLocalHash(env, packedHash);
        File.Copy(Path.Combine(env.Build.PackedFolder, "catalog_7.json"), env.PM.LocalCatalogFilePath);
        JsonObject relabelled = PatchTestEnvironment.Group("Base", false, ("Assets/T/a.txt", "a.txt"));
        relabelled["entries"]![0]!["labels"] = new JsonArray("L");
        env.Publish(new JsonArray { relabelled });
        env.Initialize();
        int finished = 0;
        env.PM.PatchFinishCallback = () => finished++;

        // A changed catalog (a new label) whose bundles all ship in the package: nothing to download.
        ((long, long)? result, List<PatchManager.ErrorType> errors) = env.Update();
        Assert.Empty(errors);
        Assert.Equal((0L, 0L), result);
        Assert.Equal(1, finished);
        Assert.Equal(packedHash, File.ReadAllText(env.PM.CachedCatalogHashPath));
        Assert.Equal(File.ReadAllText(env.PM.LocalCatalogFilePath), File.ReadAllText(env.PM.CachedCatalogFilePath));
        Assert.Contains($"[PatchManager](CoverCachedCatalogByLocalCatalog)Cover Catalog:[{packedHash}]", env.Lines(ZnEngineLogLevel.Info));
        Assert.Contains(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](FilterNotABKeys)Cost:[", StringComparison.Ordinal) && l.EndsWith("[5][2]", StringComparison.Ordinal));

        // The locator now holds the remote hash; only the "null" local hash makes the second run update again.
        env.Log.ClearLines();
        result = env.Update().Result;
        Assert.Equal((0L, 0L), result);
        Assert.Equal(2, finished);
        Assert.Contains(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](DoUpdateCatalogs)UpdateCatalogs cost:[", StringComparison.Ordinal) && l.EndsWith("][Succeeded][1]", StringComparison.Ordinal));
    }

    [Fact]
    public void Update_UnchangedCatalog_FinishesWithZeroZero_AFailedDownload_RaisesUpdateCatalogFailed()
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        ((long, long)? result, _) = env.Update();
        Assert.Equal((0L, 0L), result);

        // The published catalog changes, but its file cannot be fetched: the update fails with no locator.
        env.Publish(new JsonArray { PatchTestEnvironment.Group("Forced", true, ("Assets/F/b.txt", "c.txt")) });
        File.Delete(Path.Combine(env.CdnTarget, "catalog_7.json"));
        env.Log.ClearLines();
        (result, List<PatchManager.ErrorType> errors) = env.Update();
        Assert.Null(result);
        Assert.Equal(new[] { PatchManager.ErrorType.UpdateCatalogFailed }, errors);
        Assert.Contains("Update Catalog Failed", env.Lines(ZnEngineLogLevel.Error));
        Assert.Contains(env.Lines(ZnEngineLogLevel.Info), l => l.StartsWith("[PatchManager](DoUpdateCatalogs)UpdateCatalogs cost:[", StringComparison.Ordinal) && l.EndsWith("][Failed][0]", StringComparison.Ordinal));

        env.Cdn.Mode = Platform.Testing.Web.LoopbackMode.NotFound;
        (result, errors) = env.Update();
        Assert.Null(result);
        Assert.Equal(new[] { PatchManager.ErrorType.CheckForCatalogUpdatesFailed }, errors);
    }

    [Fact]
    public void Transforms_RunLowestPriorityFirst_Duplicates_EmptiedPriorities()
    {
        Func<string, string> zero = u => u + "?0";
        Func<string, string> minus = u => u + "?m";
        Func<string, string> bang = u => u + "!";
        PatchManager.AddCatalogURLTransformFunc(zero, 0);
        PatchManager.AddCatalogURLTransformFunc(minus, -1);
        Assert.Equal("x?m?0", PatchManager.TransformCatalogUrl("x"));
        PatchManager.AddCatalogURLTransformFunc(bang, 5);
        PatchManager.AddCatalogURLTransformFunc(bang, 5);
        Assert.Equal("x?m?0!!", PatchManager.TransformCatalogUrl("x"));
        PatchManager.RemoveCatalogURLTransformFunc(bang);
        Assert.Equal("x?m?0!", PatchManager.TransformCatalogUrl("x"));
        PatchManager.RemoveCatalogURLTransformFunc(bang);
        PatchManager.RemoveCatalogURLTransformFunc(bang);
        PatchManager.RemoveCatalogURLTransformFunc(zero);
        PatchManager.RemoveCatalogURLTransformFunc(minus);
        Assert.Equal(3, PatchManager.CatalogURLTransformPriorityCount);
        Assert.Equal("x", PatchManager.TransformCatalogUrl("x"));
        PatchManager.ClearCatalogURLTransformFuncs();
    }

    [Fact]
    public void CatalogHook_OnlyWhileACatalogOperationRuns_OnlyForCatalogUrls_PreviousTransformKept()
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        var seen = new List<string>();
        Func<string, string> record = u => { seen.Add(u); return u; };
        var inside = new List<Func<IResourceLocation, string>?>();
        Func<IResourceLocation, string> direct = l => l.InternalId;
        ContentStore.InternalIdTransformFunc = direct;

        // With no transform the hook is never installed.
        Assert.Equal((true, true), env.Check());
        Assert.Same(direct, ContentStore.InternalIdTransformFunc);

        PatchManager.AddCatalogURLTransformFunc(record, 0);
        PatchManager.AddCatalogURLTransformFunc(u => { inside.Add(ContentStore.InternalIdTransformFunc); return u; }, 1);
        Assert.Equal((true, true), env.Check());
        string hashUrl = env.Cdn.BaseUrl + "/StandaloneLinux64/catalog_7.hash";
        Assert.Equal(new[] { hashUrl }, seen);
        Assert.NotNull(inside.Single());
        Assert.NotSame(direct, inside.Single());
        Assert.Same(direct, ContentStore.InternalIdTransformFunc);

        // Bundle URLs on the same CDN and local files go to the previous transform; the catalog to the expanded remote path.
        PatchManager pm = env.PM;
        seen.Clear();
        var bundle = new ResourceLocationBase("x.bundle", env.Cdn.BaseUrl + "/StandaloneLinux64/x.bundle", "p", typeof(object));
        var json = new ResourceLocationBase("c", "http://stale/StandaloneLinux64/catalog_7.json", "p", typeof(object));
        Assert.Equal(bundle.InternalId, pm.RemoteCatalogURLTransformFunc(bundle));
        Assert.Equal(env.Cdn.BaseUrl + "/StandaloneLinux64/catalog_7.json", pm.RemoteCatalogURLTransformFunc(json));
        Assert.Equal(new[] { env.Cdn.BaseUrl + "/StandaloneLinux64/catalog_7.json" }, seen);

        // An emptied priority stays in the registry: the hook is still installed and hands the URL through unchanged.
        PatchManager.RemoveCatalogURLTransformFunc(record);
        inside.Clear();
        Assert.Equal((true, true), env.Check());
        Assert.Same(direct, ContentStore.InternalIdTransformFunc);
        ContentStore.InternalIdTransformFunc = null;
    }
}
