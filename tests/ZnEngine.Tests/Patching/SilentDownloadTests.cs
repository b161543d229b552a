/*
 * Exercises silent downloads in PatchManager: batching, tags, pause, stop, failure, disk full and
 * clearing. SilentEnvironment publishes the silent bundles and runs the catalog update, after
 * which a test starts a group and runs host frames until a report or callback arrives. Download
 * work advances with those frames, so asserts placed right after a start see the state before any
 * transfer. Reports carry a stage, a progress from 0 to 1 and the group's total bytes. The bundle
 * options are shared state: AutoLoad is off while a batch holds a bundle and is expected back on
 * when the group ends.
 */
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Web.Loopback;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using Stage = ZnEngine.ResourceManagement.PatchManager.SilentDownloadStage;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

/// <summary>
/// The tests read captured log lines and replace static hooks such as the downloader factory, so
/// they must not run beside other classes of this collection.
/// </summary>
[Collection("Logger")]
public sealed class SilentDownloadTests
{
    /// <summary>Publishes one silent bundle per tag (files s0.txt...) and runs the update.</summary>
    internal static PatchTestEnvironment SilentEnvironment(params int[] tags) => SilentEnvironment(false, tags);

    /// <summary>As above, with a forced bundle ("Assets/F/c.txt") as well when asked.</summary>
    internal static PatchTestEnvironment SilentEnvironment(bool withForced, params int[] tags)
    {
        var env = new PatchTestEnvironment();
        var groups = new JsonArray();
        if (withForced)
        {
            groups.Add(PatchTestEnvironment.Group("Forced", true, ("Assets/F/c.txt", "c.txt")));
        }

        for (int i = 0; i < tags.Length; i++)
        {
            // Each file gets its own letter and length, for example 200 times 'a' and then 201
            // times 'b', so no two bundles have the same content.
            File.WriteAllText(Path.Combine(env.ContentDir, $"s{i}.txt"), new string((char)('a' + i), 200 + i));
            groups.Add(PatchTestEnvironment.Group($"Silent{i}", true, true, tags[i], ($"Assets/S/s{i}.txt", $"s{i}.txt")));
        }

        // The new version has to be on the CDN before the update looks for it; the update is what
        // fills the silent lists.
        env.Publish(groups);
        env.Initialize();
        // Fails early when the update found no silent bytes, since the tests would then have
        // nothing to download.
        Assert.True(env.Update().Result!.Value.Silent > 0);
        return env;
    }

    private static long Size(IResourceLocation l) => ((ZnAssetBundleRequestOptions)l.Data!).BundleSize;

    private static ZnAssetBundleRequestOptions Options(IResourceLocation l) => (ZnAssetBundleRequestOptions)l.Data!;

    private static string CdnFile(PatchTestEnvironment env, IResourceLocation l) => Path.Combine(env.CdnTarget, l.PrimaryKey);

    /// <summary>
    /// A zero count or size sets no limit, so three bundles form one batch. With count 3, seven
    /// bundles split into 3, 3 and 1. With a size of 1 byte each batch still takes one bundle,
    /// because the limit closes a batch only after a bundle has been added.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0L, new[] { 3 })]
    [InlineData(3, 0, -2L, new[] { 2, 1 })]
    [InlineData(7, 3, 0L, new[] { 3, 3, 1 })]
    [InlineData(2, 0, 1L, new[] { 1, 1 })]
    public void Batches_ByCountOrBytes(int bundles, int count, long sizeCode, int[] expected)
    {
        using PatchTestEnvironment env = SilentEnvironment(Enumerable.Repeat(1, bundles).ToArray());
        PatchManager pm = env.PM;
        List<IResourceLocation> all = pm.SilentDownloadLocations.ToList();

        // -2: just under the first two bundles, so the second one overshoots the size and closes the batch.
        long size = sizeCode == -2 ? Size(all[0]) + Size(all[1]) - 1 : sizeCode;
        pm.SetSilentDownloadParams(count, size, 0);
        SilentDownloadData group = pm.DefaultSilentDownloadData;
        // The batch steps are called by hand here, without starting a download. The index must
        // begin at 0 and the remaining list must be filled before the first batch is taken.
        group.currentDownloadIndex = 0;
        pm.InitSilentDownloadLocationList(group);
        var batches = new List<int>();
        while (true)
        {
            // Each call takes the next batch from the group; an empty current list means nothing
            // is left and ends the loop.
            pm.InitCurrentSilentDownloadLocationList(group);
            if (pm.CurrentDownloadLocations.Count == 0)
            {
                break;
            }

            batches.Add(pm.CurrentDownloadLocations.Count);
            // Bundles in a batch have AutoLoad switched off until the group is finished with them.
            Assert.All(pm.CurrentDownloadLocations, e => Assert.False(Options(e.location!).AutoLoad));
        }

        Assert.Equal(expected, batches);
        // The log line puts the third argument, 0 here, between count and size.
        Assert.Contains($"[PatchManager](SetSilentDownloadParams)[{count}][0][{size}]", env.Lines(ZnEngineLogLevel.Debug));
    }

    [Fact]
    public void Run_DownloadsRecordsAndFinishesThePatchRun()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1, 2);
        PatchManager pm = env.PM;
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        List<IResourceLocation> all = pm.SilentDownloadLocations.ToList();
        long total = all.Sum(Size);
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        // A count of 1 gives three batches for three bundles, so the run has to pass from one
        // batch to the next.
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 1, 0, 0));
        Assert.True(pm.IsSilentDownloading);
        Assert.Contains("[PatchManager](StartSilentDownloadPart)interval:[0][1][1]", env.Lines(ZnEngineLogLevel.Info));
        // Only one silent group can run at a time; a second start returns false, logs an error and
        // leaves the first one going.
        Assert.False(pm.StartSilentDownload(null, 1, 0, 0));
        Assert.Contains("[PatchManager](StartSilentDownloadPart)Downloading, [False][True]", env.Lines(ZnEngineLogLevel.Error));
        // The run has no forced bundles, so the end of the silent group also finishes the patch
        // run. On a timeout the message shows the last log lines and the reports.
        Assert.True(env.RunUntil(() => finished > 0, 20), string.Join("\n", env.Log.Lines.Select(l => l.Text).TakeLast(30).Append(string.Join(",", reports))));

        Assert.Equal((Stage.SuccessFinish, 1f, total), reports[^1]);
        Assert.All(reports.SkipLast(1), r => Assert.Equal(Stage.Downloading, r.Stage));
        // Progress may stand still but must not fall, also when a new batch begins.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.Second.Progress >= p.First.Progress));
        // All three bundles count, although they have tags 1 and 2: a start without a tag covers
        // every tag.
        Assert.Contains($"[PatchManager](FinishSilentDownloading)Finished:[3] [{total}][{total}]", env.Lines(ZnEngineLogLevel.Info));
        Assert.Contains("[PatchManager](Clear)Patch Finished", env.Lines(ZnEngineLogLevel.Info));
        Assert.All(all, l => Assert.True(Options(l).AutoLoad));
        string[] lines = File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile);
        // The record file has one line per bundle, its key and size joined by '#'. Both sides are
        // sorted, so the order in which downloads ended does not matter.
        Assert.Equal(all.Select(l => $"{l.PrimaryKey}#{Size(l)}").Order(), lines.Order());
        Assert.False(pm.IsSilentDownloading);
    }

    [Fact]
    public void AllAlreadyInTheSuccessSet_FinishesAtOnce_AndFinishesTheRun()
    {
        using PatchTestEnvironment env = SilentEnvironment(withForced: true, 1, 2);
        PatchManager pm = env.PM;
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        bool? ok = null;
        // The callback leaves ok null until progress reaches 1, so the wait below ends on the
        // final call and not on an interim one.
        Assert.True(pm.StartCustomDownload(pm.SilentDownloadLocations.ToList(), (p, t, done) => ok = p >= 1 ? done : null, null) > 0);
        Assert.True(env.RunUntil(() => ok is not null, 20));
        Assert.True(ok);
        // Fetching the same bundles as a custom download does not finish the patch run; that is
        // left to the silent group below.
        Assert.Equal(0, finished);

        var reports = new List<(Stage, float, long)>();
        long total = pm.DefaultSilentDownloadData.totalDownloadBytes;
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 0, 0, 0));
        // No frame runs between the start and this check, so the single report and the finish
        // callback both come from inside the start call.
        Assert.Equal((Stage.SuccessFinish, 1f, total), Assert.Single(reports));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void APriorityDownloadOfABatchBundle_CountsOnce_AndTheGroupSucceeds()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1);
        PatchManager pm = env.PM;
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        long total = pm.DefaultSilentDownloadData.totalDownloadBytes;
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 0, 0, 0));
        bool? ok = null;
        // The priority request asks for a bundle that the running batch already holds, so two
        // users wait for one download.
        Assert.True(pm.StartPriorityDownload("Assets/S/s0.txt", (p, t, done) => ok = p >= 1 ? done : null) > 0);
        // Both ends are awaited, because the group and the priority request report through
        // separate callbacks.
        Assert.True(env.RunUntil(() => finished > 0 && ok is not null, 20));
        Assert.Equal((Stage.SuccessFinish, 1f, total), reports[^1]);
        // Two lines for two bundles: the shared one is not recorded twice.
        Assert.Equal(2, File.ReadAllLines(ContentStoreDefine.k_downloadedBundlesRecordFile).Length);
    }

    [Fact]
    public void APriorityRequestEndedInsideItsProgressQuery_GetsItsFinalCall_WhenTheGroupFinishesTheRun()
    {
        // After the forced phase the success set holds only the group's bundle, so the group's end finishes the run.
        using PatchTestEnvironment env = SilentEnvironment(withForced: true, 1);
        PatchManager pm = env.PM;
        int finished = 0;
        pm.PatchFinishCallback = () => finished++;
        var forced = new List<PatchManager.ForceDownloadStage>();
        // The forced bundle is fetched first with the real downloader, so the scripted list
        // created below holds only the silent bundle's download.
        Assert.True(pm.StartForceDownload((s, _, _) => forced.Add(s), 0.5f));
        Assert.True(env.RunUntil(() => !pm.IsForceDownloading, 20));
        Assert.Equal(PatchManager.ForceDownloadStage.SuccessFinish, forced[^1]);

        List<ScriptedDownloader> downloads = env.UseScriptedDownloads();
        var reports = new List<Stage>();
        Assert.True(pm.StartSilentDownload((s, _, _) => reports.Add(s), 0, 0, 0));
        var calls = new List<(float P, bool Ok)>();
        Assert.True(pm.StartPriorityDownload("Assets/S/s0.txt", (p, _, ok) => calls.Add((p, ok))) > 0);
        Assert.True(env.RunUntil(() => downloads.Count > 0 && downloads[^1].IsDownloading));
        // The download is now in progress and is told to end on the next query. The single frame
        // after it must bring the end of the group, the end of the run and the priority request's
        // last call.
        downloads[^1].FinishOnQuery = true;
        env.Host.RunFrame();
        Assert.Equal(1, finished);
        Assert.Equal(Stage.SuccessFinish, reports[^1]);
        // The request must still hear (1, true), even though finishing the run clears the
        // manager's state in the same frame.
        Assert.Equal((1f, true), calls[^1]);
    }

    [Fact]
    public void Tags_AreListedNonNegativeFirst_AndWrongTagCallsAreRefused()
    {
        using PatchTestEnvironment env = SilentEnvironment(5, -3, 0, 2);
        PatchManager pm = env.PM;
        // The groups were published as 5, -3, 0, 2. The list sorts the non-negative tags upwards
        // and puts the negative one last.
        Assert.Equal(new sbyte[] { 0, 2, 5, -3 }, pm.SilentDownloadTagIndexList);
        Assert.False(pm.StartSilentDownloadWithTag(null, 7, 0, 0, 0));
        Assert.Contains("[PatchManager](StartSilentDownloadWithTag)Invalid TagIndex:[7]!", env.Lines(ZnEngineLogLevel.Error));
        Assert.False(pm.StopSilentDownload(7));
        Assert.Contains("[PatchManager](StopSilentDownload)tagIndex Not Found [7][4]", env.Lines(ZnEngineLogLevel.Error));
        // Tag 5 exists but is not running, so the refusal differs from the one for an unknown tag,
        // and the bracket for the running tag is empty.
        Assert.False(pm.StopSilentDownload(5));
        Assert.Contains("[PatchManager](StopSilentDownload)Invalid tagIndex [5][]", env.Lines(ZnEngineLogLevel.Error));

        Assert.True(pm.StartSilentDownloadWithTag(null, 5, 0, 0, 0));
        // While tag 5 runs, a stop for another value is refused, and the log names the running
        // tag.
        Assert.False(pm.StopSilentDownload(-128));
        Assert.Contains("[PatchManager](StopSilentDownload)Invalid tagIndex [-128][5]", env.Lines(ZnEngineLogLevel.Error));
        // No frame has run since the start, so the downloaded bytes are still 0 while the total is
        // already known.
        Assert.Equal((0L, Size(pm.SilentDownloadLocationTagMap[5].locationList[0])),
            (pm.QuerySilentDownloadInfo(5).downloadedBytes, pm.QuerySilentDownloadInfo(5).totalDownloadBytes));
        // An unknown tag gives a default value, not an exception.
        Assert.Equal(default, pm.QuerySilentDownloadInfo(9));
        // Stopping takes effect on the manager at once: the stage returns to None and the current
        // list is emptied without waiting for a frame.
        Assert.True(pm.StopSilentDownload(5));
        Assert.False(pm.IsSilentDownloading);
        Assert.Equal(Stage.None, pm.CurrentSilentDownloadStage);
        Assert.Empty(pm.CurrentDownloadLocations);

        // The stopped bundle stops at its next tick; a new start of the tag fetches it again and completes.
        var reports = new List<(Stage Stage, float, long)>();
        env.Host.RunFrame();
        Assert.True(pm.StartSilentDownloadWithTag((s, p, t) => reports.Add((s, p, t)), 5, 0, 0, 0));
        Assert.Contains("[PatchManager](StartSilentDownloadWithTag)interval:[0][0][1]", env.Lines(ZnEngineLogLevel.Info));
        // The count is tested first because reports[^1] throws on an empty list. The other waits
        // for an end stage are written the same way.
        Assert.True(env.RunUntil(() => reports.Count > 0 && reports[^1].Stage != Stage.Downloading, 20));
        Assert.Equal(Stage.SuccessFinish, reports[^1].Stage);
        // The bytes counted before the stop must not be added a second time, so downloaded equals
        // total.
        Assert.Equal(pm.QuerySilentDownloadInfo(5).totalDownloadBytes, pm.QuerySilentDownloadInfo(5).downloadedBytes);
    }

    [Fact]
    public void PauseDuringABatch_OnePauseReport_LiftingItGoesOn()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1);
        PatchManager pm = env.PM;
        var reports = new List<(Stage Stage, float, long)>();
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 1, 0, 0));
        // The pause is set after the first batch began. That batch still finishes, and the pause
        // takes hold before the second.
        pm.SetSilentDownloadPause(true);
        Assert.True(env.RunUntil(() => pm.CurrentSilentDownloadStage == Stage.Pause, 20));
        // Ten more frames give a pause report that is repeated per frame the chance to show up.
        for (int i = 0; i < 10; i++)
        {
            env.Host.RunFrame();
        }

        Assert.Equal(1, reports.Count(r => r.Stage == Stage.Pause));
        // One of the two bundles was fetched before the pause, so exactly one still needs
        // downloading.
        Assert.Single(pm.SilentDownloadRemainingLocations, l => Options(l).ShouldDownload);
        Assert.Empty(pm.CurrentDownloadLocations);
        pm.SetSilentDownloadPause(false);
        Assert.True(env.RunUntil(() => reports[^1].Stage == Stage.SuccessFinish, 20));
        // Lifting the pause and finishing must not add another pause report.
        Assert.Equal(1, reports.Count(r => r.Stage == Stage.Pause));
    }

    [Fact]
    public void AFailedBundle_EndsFailed_KeepsAutoLoad_AndARestartFetchesOnlyIt()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1, 1);
        PatchManager pm = env.PM;
        List<IResourceLocation> all = pm.SilentDownloadLocations.ToList();
        string file = CdnFile(env, all[1]);
        string hidden = file + ".hidden";
        // Renaming the file on the CDN makes only this bundle fail, while the other two can still
        // complete.
        File.Move(file, hidden);
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 0, 0, 0));
        Assert.True(env.RunUntil(() => reports.Count > 0 && reports[^1].Stage != Stage.Downloading, 30));
        long total = all.Sum(Size);
        Assert.Equal(Stage.FailedFinish, reports[^1].Stage);
        // Bytes of the failed bundle are left out of the group's count, so a restart begins from a
        // correct sum.
        Assert.Equal(total - Size(all[1]), pm.DefaultSilentDownloadData.downloadedBytes);
        // AutoLoad comes back even after a failure, and ShouldDownload stays true, which lets the
        // restart pick the bundle again.
        Assert.True(Options(all[1]).AutoLoad);
        Assert.True(Options(all[1]).ShouldDownload);

        File.Move(hidden, file);
        reports.Clear();
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 0, 0, 0));
        // The start rebuilds the remaining list from what is still missing, here one bundle out of
        // three.
        Assert.Equal([all[1]], pm.SilentDownloadRemainingLocations);
        Assert.True(env.RunUntil(() => reports.Count > 0 && reports[^1].Stage != Stage.Downloading, 30));
        // The total still covers the whole group, including the two bundles from the first run, so
        // progress ends at 1.
        Assert.Equal((Stage.SuccessFinish, 1f, total), reports[^1]);
    }

    [Fact]
    public void DiskFull_EndsTheGroupAtOnce_AndLeavesTheRemainingList()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1);
        PatchManager pm = env.PM;
        // 0x80070070 is the Windows error code for a full disk as an HRESULT. It is larger than
        // int.MaxValue, so the constant cast needs unchecked.
        ZnAssetBundleProvider.s_WebDownloaderFactory = static (_, _) => new FailingDownloader(new IOException("disk full", unchecked((int)0x80070070)));
        var reports = new List<(Stage Stage, float Progress, long Total)>();
        // One bundle per batch, so the second is still waiting when the first one hits the full
        // disk.
        Assert.True(pm.StartSilentDownload((s, p, t) => reports.Add((s, p, t)), 1, 0, 0));
        Assert.True(env.RunUntil(() => reports.Count > 0 && reports[^1].Stage != Stage.Downloading, 20));
        // Unlike an ordinary failure, which lets the other bundles finish and ends as
        // FailedFinish, a full disk ends the group with its own stage and a progress of 0.
        Assert.Equal((Stage.DiskFullExceptionFinish, 0f), (reports[^1].Stage, reports[^1].Progress));
        Assert.False(pm.IsSilentDownloading);
        Assert.All(pm.SilentDownloadLocations, l => Assert.True(Options(l).AutoLoad));

        // The other bundle is still waiting in the remaining list: a tag start asks for a stop first.
        Assert.False(pm.StartSilentDownloadWithTag(null, 1, 0, 0, 0));
        Assert.Contains("[PatchManager](StartSilentDownloadWithTag)SilentDownloadLocationList not empty, stop other silentDownload first![0][2]", env.Lines(ZnEngineLogLevel.Error));
    }

    [Fact]
    public void ClearAllPatch_DuringABatch_CompletesAfterTheStartedDownloadsStop()
    {
        using PatchTestEnvironment env = SilentEnvironment(1, 1);
        PatchManager pm = env.PM;
        // Small pieces with long gaps keep the downloads open, so that the clear falls in the
        // middle of them.
        env.Cdn.Mode = LoopbackMode.SlowDrip;
        env.Cdn.DripBytes = 16;
        env.Cdn.DripInterval = TimeSpan.FromMilliseconds(200);
        int reports = 0;
        Assert.True(pm.StartSilentDownload((_, _, _) => reports++, 0, 0, 0));
        // Waits for a download that has really started; otherwise the clear would have nothing to
        // wait for.
        Assert.True(env.RunUntil(() => pm.SilentDownloadLocations.Any(l => Options(l).IsStartDownload), 10));
        int cleared = 0;
        pm.ClearAllPatch(() => cleared++);
        env.Host.RunFrame();
        // The callback must come neither from the call itself nor after the first frame, because
        // started downloads need time to stop.
        Assert.Equal(0, cleared);
        Assert.True(env.RunUntil(() => cleared > 0, 10));
        Assert.Empty(pm.CurrentDownloadLocations);
        Assert.All(pm.SilentDownloadLocations, l => Assert.True(Options(l).AutoLoad));

        // The group stays current until its next step finds nothing left; no report after the reset.
        int before = reports;
        Assert.True(env.RunUntil(() => !pm.IsSilentDownloading, 5));
        // The cleared group ends as a failure, but only in the stage property; the report callback
        // stays silent.
        Assert.Equal(Stage.FailedFinish, pm.CurrentSilentDownloadStage);
        Assert.Equal(before, reports);
    }

    /// <summary>A downloader whose first update fails with a file-system error.</summary>
    internal sealed class FailingDownloader : ZnIAssetBundleDownloader
    {
        private readonly Exception m_Error;
        /// <summary>
        /// Start only sets this flag. The failure waits for Update, so the completion callback
        /// never runs inside Start.
        /// </summary>
        private bool m_Started;

        public FailingDownloader(Exception error) => m_Error = error;

        public Action<ZnDownloadResult>? OnDownloadCompleted { get; set; }

        public bool IsDone { get; private set; }

        public bool IsDownloading => m_Started && !IsDone;

        public bool DontQueue { get; set; }

        public long GetDownloadBytes() => 0;

        public void TimeoutAbort()
        {
        }

        public void Start(string url, string relativePath, bool syncDownload) => m_Started = true;

        /// <summary>
        /// Does not block: it returns false until an update has ended the download.
        /// </summary>
        public bool WaitForCompletionHandler() => IsDone;

        public void Update(float unscaledDeltaTime)
        {
            if (m_Started && !IsDone)
            {
                // Set before the callback, so a handler sees a finished downloader and a later
                // Update does not report the failure again.
                IsDone = true;
                // The exception is wrapped in ZnDownloadFileException, which carries the disk
                // error and its HRESULT to the code that chooses the end stage.
                OnDownloadCompleted?.Invoke(new ZnDownloadResult(false, null, m_Error.Message, new ZnDownloadFileException(m_Error)));
            }
        }

        public void Dispose()
        {
        }

        public string DebugPrint() => "FailingDownloader";
    }
}
