/*
 * Checks how the patch manager starts: it derives catalog paths from the runtime data, reads that
 * data again on Initialize, and loads a patch setting from a remote, local or packed document. The
 * setting tests pass a provider to SetPatchSettingProvider before any Load call, because the
 * provider names the places to read, then run frames until the callback answers. The loopback
 * server behind env.Cdn can be switched to stall or to return not found. Applied values land in
 * static members of ZnAssetBundleProvider and in RuntimeProperties, while log lines show the
 * number of attempts.
 */
using Platform.Content;
using Platform.Core;
using Platform.Web.Loopback;
using TestSupport;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class PatchManagerStartTests
{
    [Fact]
    public void RuntimeData_ThreeLocations_DerivesThePathsWithThePlaceholderKept_OneLocation_IsNoRemoteMode()
    {
        // The first environment is disposed before the second is built, because the manager is
        // reached through the static PatchManager.Instance.
        using (var env = new PatchTestEnvironment())
        {
            PatchManager pm = env.PM;
            Assert.True(pm.EnableRemoteMode);
            Assert.Same(pm, PatchManager.Instance);
            // The {ZnCDN} placeholder stays unresolved here, since the address behind it is only
            // known once a patch setting has been applied.
            Assert.Equal("{ZnCDN}/StandaloneLinux64/catalog_7.hash", pm.RemoteCatalogHashPath);
            Assert.Equal("{ZnCDN}/StandaloneLinux64/catalog_7.json", pm.RemoteCatalogFilePath);
            Assert.Equal("catalog_7", pm.RemoteCatalogNameWithSuffix);
            Assert.Equal(AppPaths.PersistentDataPath + "/Catalog/catalog_7.hash", pm.LocalCatalogHashPath);
            Assert.Equal(AppPaths.PersistentDataPath + "/Catalog/catalog_7.json", pm.LocalCatalogFilePath);
            Assert.Equal("{ZnCDN}/StandaloneLinux64/", pm.RemoteURL);
            Assert.EndsWith("/ContentCatalogCache/catalog_7.json.temp", pm.CachedCatalogFilePathTemp, StringComparison.Ordinal);
            Assert.Equal(3, ZnAssetBundleProvider.MaxRequests);
            Assert.Contains("[PatchManager](Init)LoadContentRuntimeData Finished, RemoteEnabled:[True]", env.Lines(ZnEngineLogLevel.Info));
        }

        using (var local = new PatchTestEnvironment(remote: false))
        {
            Assert.False(local.PM.EnableRemoteMode);
            Assert.Equal("{ContentStore.RuntimePath}/catalog_7.json", local.PM.PackedCatalogLocation!.InternalId);
            Assert.Equal(string.Empty, local.PM.RemoteCatalogHashPath);
            Assert.Equal(string.Empty, local.PM.LocalCatalogFilePath);
            Assert.Equal(string.Empty, local.PM.RemoteURL);

            // Outside remote mode the first launch deletes nothing.
            string cached = Path.Combine(AppPaths.PersistentDataPath, "patchSetting.json");
            File.WriteAllText(cached, "{}");
            // Setting both flags makes SetPatchSettingProvider see a first launch, whatever ran
            // before. In remote mode the same steps would delete the file, as the first-launch
            // test below shows.
            SystemInfoUtility.s_IsCheckedFirstTimeEnterGame = true;
            SystemInfoUtility.s_IsFirstTimeEnterGame = true;
            local.PM.SetPatchSettingProvider(new DefaultPatchSettingProvider());
            Assert.True(File.Exists(cached));
        }
    }

    [Fact]
    public void Initialize_RereadsARuntimeDataThatWasUnreadableAtCreation()
    {
        // Creation is held back so that the settings file can be moved away before the manager
        // reads it.
        using var env = new PatchTestEnvironment(createManager: false);
        string settings = Path.Combine(env.Build.PackedFolder, "settings.json");
        string moved = settings + ".away";
        File.Move(settings, moved);
        env.Manager = PatchManager.Create();
        // Create does not throw on the missing file: it logs an error and leaves remote mode off.
        Assert.False(env.PM.EnableRemoteMode);
        Assert.Contains(env.Lines(ZnEngineLogLevel.Error), l => l.StartsWith("[PatchManager](LoadContentRuntimeData)Load RuntimeData failed:", StringComparison.Ordinal));

        // The file has to be back before Initialize, whose second read turns remote mode on.
        File.Move(moved, settings);
        env.Initialize();
        Assert.True(env.PM.EnableRemoteMode);
        Assert.True(env.PM.IsInitialize);
        Assert.True(ContentStore.IsInitialized);
        Assert.False(env.PM.AllowBackgroundDownload);
    }

    [Fact]
    public void SafeFileOperations_NeverThrow_AndLogAsSpecified()
    {
        using var env = new PatchTestEnvironment(createManager: false);
        string dir = AppPaths.PersistentDataPath;
        string a = Path.Combine(dir, "a.txt");
        string b = Path.Combine(dir, "b.txt");
        File.WriteAllText(a, "kept");

        // Writing empty text is skipped, so the existing content survives.
        PatchManager.SafeWriteFile(a, string.Empty);
        Assert.Equal("kept", File.ReadAllText(a));

        File.WriteAllText(b, "old");
        // The move replaces an existing target, which a plain File.Move would refuse with an
        // exception.
        PatchManager.SafeMoveFile(a, b);
        Assert.Equal("kept", File.ReadAllText(b));
        Assert.False(File.Exists(a));

        env.Log.ClearLines();
        // The target is deleted before the move is tried, so a missing source still costs the old
        // b.txt. The log keeps that order: first the deletion, then the failed move.
        PatchManager.SafeMoveFile(Path.Combine(dir, "missing.txt"), b);
        Assert.False(File.Exists(b));
        Assert.Equal($"[PatchManager](SafeDeleteFile)Delete Success Path:[{b}]", env.Log.Lines[0].Text);
        Assert.StartsWith("[PatchManager](SafeMoveFile)Move Failed:[", env.Log.Lines[1].Text, StringComparison.Ordinal);

        env.Log.ClearLines();
        // Deleting a missing file leaves no log line, which lets Single() below pick out the
        // failed read alone.
        PatchManager.SafeDeleteFile(Path.Combine(dir, "missing.txt"), true);
        Assert.Empty(env.Log.Lines);
        Assert.Null(PatchManager.SafeReadFile(Path.Combine(dir, "missing.txt")));
        Assert.StartsWith("[PatchManager](SafeReadFile)Read Failed:[", env.Log.Lines.Single().Text, StringComparison.Ordinal);
        PatchManager.SafeCopyFile(Path.Combine(dir, "missing.txt"), b);
        Assert.StartsWith("[PatchManager](SafeCopyFile)Copy Failed:[", env.Log.Lines[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void RemoteSetting_StalledServer_ThreeTimedAttempts_TwoRetryWarnings_OneTimeoutError_OneNone()
    {
        using var env = new PatchTestEnvironment();
        // A stalled server never completes a reply, so each attempt can end only by its time-out.
        env.Cdn.Mode = LoopbackMode.Stall;
        var provider = new DefaultPatchSettingProvider();
        provider.SetRemoteUrl(env.Cdn.BaseUrl + "/Talo/PatchSetting");
        env.PM.SetPatchSettingProvider(provider);
        env.Log.ClearLines();
        var answers = new List<PatchSettingBase?>();
        float start = Time.ElapsedTime;
        float end = 0;
        // The end time is taken inside the callback, so frames run after the answer do not count.
        env.PM.LoadRemotePatchSetting(s => { answers.Add(s); end = Time.ElapsedTime; }, 3, 3);

        // Game time runs only once an aborted attempt has wound down (polling it delivers its completion at once):
        // the cancelled transfer ends in real time, and frames meanwhile would add to the measured attempts.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The limit of 30 real seconds turns a missing answer into a failed assertion instead of
        // an endless loop.
        while (answers.Count == 0 && watch.Elapsed.TotalSeconds < 30)
        {
            foreach (Platform.Web.WebRequestAsyncOperation aborted in env.PM.AbortedTextRequests())
            {
                Assert.True(SpinWait.SpinUntil(() => aborted.IsDone, TimeSpan.FromSeconds(10)), "an aborted attempt did not end");
            }

            env.Host.RunFrame();
        }

        Assert.NotEmpty(answers);
        // The condition is never true, so this simply runs on for a while to catch a second answer
        // or a late completion.
        env.RunUntil(() => false, 0.2);

        // SetRemoteUrl was given only the folder; the file name is appended to it for the request.
        string url = env.Cdn.BaseUrl + "/Talo/PatchSetting/patchSetting.json";
        Assert.Equal(new PatchSettingBase?[] { null }, answers);
        // Three attempts of three seconds make 9 s of game time; the extra 0.2 s leaves room for
        // whole frames.
        Assert.InRange(end - start, 9f, 9.2f);
        // The first two failures log a warning ending in ", Retry"; the third has no retry left
        // and logs the one error.
        Assert.Equal(2, env.Lines(ZnEngineLogLevel.Warning).Count(l => l.StartsWith($"[PatchManager](WebRequestOperationCompleted)Request Remote Failed:[{url}]", StringComparison.Ordinal) && l.EndsWith(", Retry", StringComparison.Ordinal)));
        Assert.Equal(new[] { $"[PatchManager](WebRequestOperationCompleted)Failed:[{url}][Timeout]" }, env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(3, env.Lines(ZnEngineLogLevel.Info).Count(l => l.StartsWith("[PatchManager](DoRequestTextData)[", StringComparison.Ordinal)));
        Assert.Equal(0, env.PM.TextRequestsInFlight);
    }

    [Fact]
    public void RemoteSetting_ErrorThenSuccess_AppliesTheDocument_PackedFailure_ReportsItsOwnError()
    {
        using var env = new PatchTestEnvironment();
        string folder = Path.Combine(env.Build.CdnFolder, "Talo", "PatchSetting");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "patchSetting.json"), """{ "m_CDNUrlReplaceKey": "ZnCDN", "m_CDNUrl": "  http://cdn.example/{Region}  ", "m_DownloadRetryCount": 2, "m_DecompressStreamingAssetsResources": true }""");
        RuntimeProperties.SetPropertyValue("Region", "eu");
        var provider = new DefaultPatchSettingProvider();
        provider.SetRemoteUrl(env.Cdn.BaseUrl + "/Talo/PatchSetting");
        env.PM.SetPatchSettingProvider(provider);
        // The document already exists on disk, so the first attempt fails only because of this
        // mode.
        env.Cdn.Mode = LoopbackMode.NotFound;
        env.Log.ClearLines();
        var answers = new List<PatchSettingBase?>();
        env.PM.LoadRemotePatchSetting(answers.Add, 3, 3);
        // Waits for the logged failure of the first attempt; switching earlier could let it
        // succeed and leave no retry to observe.
        Assert.True(env.RunUntil(() => env.Lines(ZnEngineLogLevel.Warning).Any()));
        env.Cdn.Mode = LoopbackMode.Normal;
        Assert.True(env.RunUntil(() => answers.Count > 0));

        // Seen once under heavy load: a null answer after 48 ms. The log says which attempt failed and how.
        Assert.True(answers is [not null], string.Join("\n", env.Log.Lines.Select(l => $"{l.Level}: {l.Text}")));
        PatchSettingBase applied = Assert.IsType<PatchSettingBase>(Assert.Single(answers));
        Assert.Same(applied, env.PM.RemotePatchSetting);
        // The switch to success races the retry on the server, so the attempts before it may be one or two.
        int attempts = env.Lines(ZnEngineLogLevel.Info).Count(l => l.StartsWith("[PatchManager](DoRequestTextData)[", StringComparison.Ordinal));
        Assert.InRange(attempts, 2, 3);
        // Each failed attempt before the successful one leaves one warning: two attempts give one,
        // three give two.
        Assert.Equal(attempts - 1, env.Lines(ZnEngineLogLevel.Warning).Count());
        Assert.Empty(env.Lines(ZnEngineLogLevel.Error));
        Assert.Equal(2, ZnAssetBundleProvider.DownloadRetryCount);
        // The padded m_CDNUrl is trimmed, {Region} is replaced by the property set above, and the
        // result is stored under the name given in m_CDNUrlReplaceKey.
        Assert.Equal("http://cdn.example/eu", RuntimeProperties.GetPropertyValue("ZnCDN"));
        // The document says true, yet the flag is false after applying, so that key alone does not
        // switch it on here.
        Assert.False(ZnAssetBundleProvider.DecompressStreamingAssetsResources);
        Assert.Contains("[PatchManager](ApplyPatchSetting)use CDNUrl:[  http://cdn.example/{Region}  ], ReplaceKey:[ZnCDN], url:[http://cdn.example/eu]", env.Lines(ZnEngineLogLevel.Info));

        // A packed copy that is fetched and fails, with no time-out and one attempt, reports the request's error.
        var packed = new UrlProvider(env.Cdn.BaseUrl + "/nowhere/patchSetting.json");
        // This provider's local path does not exist, so the manager goes on to the packed path,
        // which is an address and has to be fetched.
        env.PM.SetPatchSettingProvider(packed);
        env.Cdn.Mode = LoopbackMode.NotFound;
        env.Log.ClearLines();
        answers.Clear();
        env.PM.LoadLocalPatchSetting(answers.Add);
        Assert.True(env.RunUntil(() => answers.Count > 0));
        Assert.Null(answers.Single());
        // With a single attempt there is no retry, and so no warning before the error.
        Assert.Empty(env.Lines(ZnEngineLogLevel.Warning));
        string error = Assert.Single(env.Lines(ZnEngineLogLevel.Error));
        Assert.StartsWith($"[PatchManager](WebRequestOperationCompleted)Failed:[{env.Cdn.BaseUrl}/nowhere/patchSetting.json][", error, StringComparison.Ordinal);
        Assert.DoesNotContain("[Timeout]", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// All three texts are valid JSON, but only an object can become a setting. An array or a
    /// number is answered with null and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("5", false)]
    [InlineData("{}", true)]
    public void RemoteSetting_OnlyAnObjectIsApplied_AnEmptyOneWithItsDefaults(string text, bool applied)
    {
        using var env = new PatchTestEnvironment();
        string folder = Path.Combine(env.Build.CdnFolder, "ps");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "patchSetting.json"), text);
        var provider = new DefaultPatchSettingProvider();
        provider.SetRemoteUrl(env.Cdn.BaseUrl + "/ps");
        env.PM.SetPatchSettingProvider(provider);
        // 1 is a marker that differs from the default of 20: it stays when the text is rejected
        // and is overwritten when the empty object is applied.
        ZnAssetBundleProvider.MaxRequests = 1;
        var answers = new List<PatchSettingBase?>();
        env.PM.LoadRemotePatchSetting(answers.Add, 3, 3);
        Assert.True(env.RunUntil(() => answers.Count > 0));

        if (applied)
        {
            Assert.NotNull(answers.Single());
            Assert.Equal(20, ZnAssetBundleProvider.MaxRequests);
            Assert.Equal(5, ZnAssetBundleProvider.DownloadRetryCount);
            Assert.Equal(5.0f, ZnAssetBundleProvider.WebRequestTimeout);
            // An empty object names no replace key, which is logged as a warning and does not stop
            // the other values from being applied.
            Assert.Contains(env.Lines(ZnEngineLogLevel.Warning), l => l.StartsWith("[PatchManager](ApplyPatchSetting)no CDNUrlReplaceKey", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(answers.Single());
            Assert.Null(env.PM.RemotePatchSetting);
            Assert.Equal(1, ZnAssetBundleProvider.MaxRequests);
            Assert.Contains($"[PatchManager](LoadRemotePatchSetting)ConvertFailed, result:[{text}]", env.Lines(ZnEngineLogLevel.Error));
        }
    }

    [Fact]
    public void FirstLaunch_InRemoteMode_DeletesTheCachedCatalogs_TheClientCopies_AndTheLocalDocument_ThenReadsThePackedOne()
    {
        using var env = new PatchTestEnvironment();
        string local = Path.Combine(AppPaths.PersistentDataPath, "patchSetting.json");
        // The folders must exist before the loop below, because File.WriteAllText does not create
        // them.
        Directory.CreateDirectory(Path.GetDirectoryName(env.PM.LocalCatalogHashPath)!);
        Directory.CreateDirectory(Path.GetDirectoryName(env.PM.CachedCatalogHashPath)!);
        string[] files = { local, env.PM.LocalCatalogHashPath, env.PM.LocalCatalogFilePath, env.PM.CachedCatalogHashPath, env.PM.CachedCatalogFilePath };
        foreach (string f in files)
        {
            // Version 9 marks these stale copies; the packed document written later has 4, so the
            // version read at the end tells which one was used.
            File.WriteAllText(f, "{\"m_ResourceVersion\": 9}");
        }

        SystemInfoUtility.s_IsCheckedFirstTimeEnterGame = true;
        SystemInfoUtility.s_IsFirstTimeEnterGame = true;
        // The deletion happens within this call, as the files are checked without running a frame.
        env.PM.SetPatchSettingProvider(new DefaultPatchSettingProvider());
        Assert.All(files, f => Assert.False(File.Exists(f), f));
        Assert.Contains("[PatchManager](CheckFirstTimeEnterGame)IsFirstEnterGame:[True]", env.Lines(ZnEngineLogLevel.Info));

        // With the local document gone, LoadLocalPatchSetting falls back to this packed one.
        File.WriteAllText(Path.Combine(env.Build.PackedFolder, "patchSetting.json"), "{\"m_ResourceVersion\": 4}");
        PatchSettingBase? read = null;
        env.PM.LoadLocalPatchSetting(s => read = s);
        Assert.True(env.RunUntil(() => read is not null));
        Assert.Equal(4, read!.m_ResourceVersion);
    }

    /// <summary>A provider whose packed document sits at a URL, as on platforms that reach the packed data only by web request.</summary>
    private sealed class UrlProvider : DefaultPatchSettingProvider
    {
        private readonly string _url;

        public UrlProvider(string url) => _url = url;

        /// <summary>
        /// The "none" folder is not created by the test, so the lookup of a local document finds
        /// nothing.
        /// </summary>
        public override string GetPatchSettingLocalPath() => Path.Combine(AppPaths.PersistentDataPath, "none", "patchSetting.json");

        public override string GetPatchSettingPackPath() => _url;
    }
}
