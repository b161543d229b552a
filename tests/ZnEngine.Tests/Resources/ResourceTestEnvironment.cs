/*
 * Builds a content set on disk, starts a headless host over it and leaves the resource system
 * ready for a test to drive. The constructor does the whole setup in a fixed order: write the
 * documents, build them, delete one bundle, set the paths, reset static state, start the host,
 * initialise the content store and, if asked, the facade. A test then advances frames through the
 * two frame-running methods and reads the captured log. Paths, preferences, the store and the
 * facade are static, so two environments must not be alive at once, and Dispose has to run before
 * the next is made.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Resources;

/// <summary>
/// Data asset type that the "TestConfig" document is loaded as.
/// </summary>
public sealed class TestConfig : DataAsset
{
    /// <summary>
    /// The document written below holds 42, so a loaded asset that still shows 1 did not take its
    /// value from the content.
    /// </summary>
    public int value = 1;
    public string label = "default";
}

/// <summary>
/// A small content set built with the content builder into a temporary folder, a running headless host, a fresh
/// content system and a fresh resource facade, with every log line captured.
/// </summary>
/// <remarks>
/// Addresses: prefabs "Box" (one child), "Ball", "Cone"; settings "TestConfig" and "PoolingStrategyTypeConfig"
/// (strategies below); texts "Assets/T/a.txt", "b", "c" under the label "Texts"; scenes "Level" and "Arena";
/// "BrokenCfg", the scene "BrokenScene" and the prefab "BrokenBox" in the group "Broken", whose bundle is deleted after the build so that
/// their loads fail.
/// </remarks>
internal sealed class ResourceTestEnvironment : IDisposable
{
    /// <summary>
    /// These numbers are zero-based positions in the list in s_Strategies. Adding or moving a row
    /// there means renumbering here: CapTwo is 4 because the row with "m_MaxCountOnPool": 2 is the
    /// fifth.
    /// </summary>
    public const int Default = 0;
    public const int KeepTen = 1;
    public const int KeepOnSceneChange = 2;
    public const int DeactivateActivate = 3;
    public const int CapTwo = 4;
    public const int ForceAsync = 5;
    public const int DetachKeepWorld = 6;
    public const int DetachLocal = 7;
    public const int ForceAsyncKeepTen = 8;
    /// <summary>
    /// Must equal the number of rows in s_Strategies; the last position is 8, so 9 is the first one
    /// out of range.
    /// </summary>
    public const int StrategyCount = 9;

    /// <summary>
    /// A row names just the fields that its constant is about and leaves the others out, so those
    /// are not fixed here. Row order is what ties this text to the constants above.
    /// </summary>
    private static readonly string s_Strategies = """
        { "poolingStrategyTypeConfigList": [
          { "m_LiveInPoolTime": 0, "m_ClearOnChangeScene": true, "m_MaxCountOnPool": 20 },
          { "m_LiveInPoolTime": 10 },
          { "m_ClearOnChangeScene": false },
          { "m_DeactiveOnEnterPool": true, "m_AutoActive": true },
          { "m_MaxCountOnPool": 2 },
          { "m_ForceAsyncCallback": true },
          { "m_AutoSetParentNull": true, "m_WorldPositionStays": true },
          { "m_AutoSetParentNull": true, "m_WorldPositionStays": false },
          { "m_LiveInPoolTime": 10, "m_ForceAsyncCallback": true }
        ] }
        """;

    /// <param name="withStrategies">Include the "PoolingStrategyTypeConfig" table.</param>
    /// <param name="init">Run <see cref="ZnResourceManager.Init"/> to completion.</param>
    /// <param name="extraSettings">More settings documents (address, JSON text) in the "Settings" group.</param>
    /// <param name="contentFolder">Build this content folder (the sample content, say) instead of the small set.</param>
    public ResourceTestEnvironment(bool withStrategies = true, bool init = true, IEnumerable<(string Address, string Json)>? extraSettings = null, string? contentFolder = null)
    {
        // Eight hex digits of a new GUID give each environment its own folder, so files left by an
        // earlier run do not mix with this one.
        Root = Path.Combine(Path.GetTempPath(), "zn-res-" + Guid.NewGuid().ToString("N")[..8]);
        string content = contentFolder ?? Path.Combine(Root, "content");
        // A folder passed in by the caller is used as it stands: nothing is written to it, and
        // withStrategies and extraSettings have no effect then.
        if (contentFolder is null)
        {
            WriteContent(content, withStrategies, extraSettings);
        }

        // The output goes under Root even when the content comes from elsewhere, so deleting Root
        // removes it in both cases.
        Build = ContentBuilder.Build(content, Path.Combine(Root, "build"));
        if (contentFolder is null)
        {
            // Deleting after the build leaves the rest of the build output in place, so the
            // "Broken" addresses fail when their bundle is needed. Single throws if no file or
            // several match, which stops the setup if the bundle naming changes.
            File.Delete(Directory.GetFiles(Path.Combine(Build.PackedFolder, "AB"), "broken_*.bundle").Single());
        }

        // Capture starts before anything that may log during startup; those lines are dropped
        // again at the end of the constructor.
        Log = new LogCapture();
        // Both paths are set before the host starts and the store initialises, so that startup
        // already sees this environment's folders.
        AppPaths.PersistentDataPath = Path.Combine(Root, "persist");
        AppPaths.PackedDataPath = Build.PackedFolder;
        StaticState.Reset();
        BundleIntegrity.Clear();
        Host = new HeadlessHost();
        Host.Start();
        // Removed before InitializeAsync, so the store starts without a stored runtime data path
        // from earlier use.
        Preferences.DeleteKey(ContentStore.RuntimeDataPathPreferenceKey);
        AsyncOperationHandle<IResourceLocator> h = ContentStore.InitializeAsync(false);
        // The operation advances as the host runs frames, so waiting on it without running them
        // would not finish. The handle's status is read next, which is why it is released by hand
        // afterwards.
        Assert.True(Host.RunUntil(() => h.IsDone, 120));
        Assert.True(h.Status == AsyncOperationStatus.Succeeded, h.OperationException?.Message);
        h.Release();
        if (init)
        {
            Task task = ZnResourceManager.Init();
            // Checked in two steps, so a task that never ends and a task that faults give
            // different messages. Tests that expect a fault pass init as false and call Init
            // themselves.
            Assert.True(RunUntil(() => task.IsCompleted), "Init did not finish");
            Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        }

        // Startup lines are discarded, so a test can compare the whole error list with what its
        // own calls produced.
        Log.ClearLines();
    }

    public string Root { get; }

    public ContentBuildResult Build { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>Facade lines at error level.</summary>
    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == ZnEngineLogLevel.Error).Select(l => l.Text);

    /// <summary>Runs frames (1 ms apart) until the condition holds; false after 10 s.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        // The limit is wall-clock time, not game time. The condition is tested before the first
        // frame, so one that already holds returns true without running any.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.RunFrame();
            // The pause gives work on other threads time to finish between frames.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Runs frames until the game time has moved on by at least <paramref name="seconds"/>.</summary>
    public void AdvanceGameTime(float seconds)
    {
        // With steps of 0.25 s, 10 seconds take about 40 frames instead of about 600 at 1/60 s.
        // Time can end up to about one step past the target.
        float target = Time.ElapsedTime + seconds;
        Host.ManualClock.Step = 0.25;
        while (Time.ElapsedTime < target)
        {
            Host.RunFrame();
        }

        // Sets 1/60 s whatever the step was before the call, so a custom step does not survive it.
        Host.ManualClock.Step = 1.0 / 60.0;
    }

    /// <summary>The repository's sample content folder.</summary>
    public static string SampleContentFolder => Repo.ContentFolder;

    private static void WriteContent(string dir, bool withStrategies, IEnumerable<(string Address, string Json)>? extraSettings)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "strategies.json"), s_Strategies);
        File.WriteAllText(Path.Combine(dir, "config.json"), """{ "value": 42 }""");
        File.WriteAllText(Path.Combine(dir, "box.prefab.json"), """{ "name": "Box", "transform": { "position": [1, 2, 3] }, "children": [ { "name": "Lid" } ] }""");
        File.WriteAllText(Path.Combine(dir, "ball.prefab.json"), """{ "name": "Ball" }""");
        File.WriteAllText(Path.Combine(dir, "cone.prefab.json"), """{ "name": "Cone" }""");
        File.WriteAllText(Path.Combine(dir, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(dir, "b.txt"), "beta");
        File.WriteAllText(Path.Combine(dir, "c.txt"), "gamma");
        File.WriteAllText(Path.Combine(dir, "level.scene.json"), """{ "name": "Level", "objects": [ { "name": "Ground" } ] }""");
        File.WriteAllText(Path.Combine(dir, "arena.scene.json"), """{ "name": "Arena", "objects": [ { "name": "Pit" } ] }""");
        // The tuple order is address, file, kind, label, as Group expects.
        var settings = new List<(string, string, string, string)> { ("TestConfig", "config.json", "json", "Settings") };
        if (withStrategies)
        {
            settings.Add(("PoolingStrategyTypeConfig", "strategies.json", "json", "Settings"));
        }

        // Null means no extra documents. The address becomes part of a file name, so it must be
        // valid as one; an address with a slash would point into a folder that was not created.
        foreach ((string address, string json) in extraSettings ?? Array.Empty<(string, string)>())
        {
            string file = "extra_" + address + ".json";
            File.WriteAllText(Path.Combine(dir, file), json);
            settings.Add((address, file, "json", "Settings"));
        }

        // The "Broken" group reuses the files of working entries, so its documents are well formed
        // and the missing bundle is what makes them fail.
        var manifest = new JsonObject
        {
            ["remote"] = false,
            ["groups"] = new JsonArray
            {
                Group("Settings", settings.ToArray()),
                Group("Prefabs", ("Box", "box.prefab.json", "prefab", "Prefab"), ("Ball", "ball.prefab.json", "prefab", "Prefab"), ("Cone", "cone.prefab.json", "prefab", "Prefab")),
                Group("Texts", ("Assets/T/a.txt", "a.txt", "text", "Texts"), ("Assets/T/b.txt", "b.txt", "text", "Texts"), ("Assets/T/c.txt", "c.txt", "text", "Texts")),
                Group("Scenes", ("Level", "level.scene.json", "scene", "Scene"), ("Arena", "arena.scene.json", "scene", "Scene")),
                Group("Broken", ("BrokenCfg", "config.json", "json", "Broken"), ("BrokenScene", "level.scene.json", "scene", "Broken"), ("BrokenBox", "box.prefab.json", "prefab", "Broken")),
            },
        };
        File.WriteAllText(Path.Combine(dir, "manifest.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Turns the tuples into one manifest group; each entry carries a single label, which several
    /// entries may share, as the three texts do.
    /// </summary>
    private static JsonObject Group(string name, params (string Address, string File, string Kind, string Label)[] entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            list.Add(new JsonObject { ["address"] = e.Address, ["file"] = e.File, ["kind"] = e.Kind, ["labels"] = new JsonArray(e.Label) });
        }

        return new JsonObject { ["name"] = name, ["remote"] = false, ["entries"] = list };
    }

    /// <summary>
    /// The facade is reset while the host still exists, and the log is released after the other
    /// teardown so that it still captures what they write.
    /// </summary>
    public void Dispose()
    {
        ZnResourceManager.Reset();
        Host.Dispose();
        StaticState.Reset();
        Log.Dispose();
        // A file that is still in use makes the delete throw IOException; it is swallowed so that
        // a leftover temporary folder does not fail a test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
