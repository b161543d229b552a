using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using Platform.Core;
using Platform.Hosting;
using Platform.Web.Loopback;
using TestSupport;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;
using Platform.Testing.Web;

namespace ZnEngine.Tests.Patching;

/// <summary>
/// A small content set in the client's bundle format, built in remote mode, served by a loopback CDN, with a
/// running headless host, a fresh content system and a patch manager created the boot loader's way.
/// </summary>
/// <remarks>
/// Groups: "Base" (local, the text "Assets/T/a.txt") and "Extra" (local, "Assets/T/b.txt"). <see cref="Publish"/>
/// writes a version-2 overlay and rebuilds, so the CDN serves the new catalog while the packed data stays.
/// </remarks>
internal sealed class PatchTestEnvironment : IDisposable
{
    public PatchTestEnvironment(bool remote = true, bool createManager = true, bool useTls = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "zn-patch-" + Guid.NewGuid().ToString("N")[..8]);
        ContentDir = Path.Combine(Root, "content");
        BuildDir = Path.Combine(Root, "build");
        Directory.CreateDirectory(ContentDir);
        File.WriteAllText(Path.Combine(ContentDir, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(ContentDir, "b.txt"), "beta");
        File.WriteAllText(Path.Combine(ContentDir, "c.txt"), "gamma");
        var manifest = new JsonObject
        {
            ["remote"] = remote,
            ["cdnProperty"] = "ZnCDN",
            ["bundleFormat"] = ZnEngineModule.BundleFormat,
            ["catalogName"] = "catalog_7",
            ["groups"] = new JsonArray { Group("Base", false, ("Assets/T/a.txt", "a.txt")), Group("Extra", false, ("Assets/T/b.txt", "b.txt")) },
        };
        File.WriteAllText(Path.Combine(ContentDir, "manifest.json"), manifest.ToJsonString());
        Build = ContentBuilder.Build(ContentDir, BuildDir);
        Log = new LogCapture();
        AppPaths.PersistentDataPath = Path.Combine(Root, "persist");
        Directory.CreateDirectory(AppPaths.PersistentDataPath);
        AppPaths.PackedDataPath = Build.PackedFolder;
        StaticState.Reset();
        BundleIntegrity.Clear();
        Host = new HeadlessHost();
        Host.Start();
        Preferences.DeleteKey(ContentStore.RuntimeDataPathPreferenceKey);
        Cdn = new FaultyLoopbackServer(Build.CdnFolder, 0, useTls);
        ContentStore.ResourceManager.CertificateHandlerInstance = Cdn.CreateCertificateHandler();
        RuntimeProperties.SetPropertyValue("ZnCDN", Cdn.BaseUrl);
        ContentStore.SetStandardProperties();
        if (createManager)
        {
            Manager = PatchManager.Create();
        }
    }

    public string Root { get; }

    public string ContentDir { get; }

    public string BuildDir { get; }

    public ContentBuildResult Build { get; private set; }

    public HeadlessHost Host { get; }

    public FaultyLoopbackServer Cdn { get; }

    public LogCapture Log { get; }

    public PatchManager? Manager { get; set; }

    public PatchManager PM => Manager!;

    public IEnumerable<string> Lines(ZnEngineLogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Text);

    public string CdnTarget => Path.Combine(Build.CdnFolder, "StandaloneLinux64");

    /// <summary>Publishes a new version on the CDN: the overlay's groups (name, remote, silent, tag, entries) and an optional patch setting.</summary>
    public void Publish(JsonArray groups, JsonObject? patchSetting = null)
    {
        string dir = Path.Combine(ContentDir, "versions", "2");
        Directory.CreateDirectory(dir);
        var overlay = new JsonObject { ["groups"] = groups };
        if (patchSetting is not null)
        {
            overlay["patchSetting"] = patchSetting;
        }

        File.WriteAllText(Path.Combine(dir, "manifest.json"), overlay.ToJsonString());
        Build = ContentBuilder.Build(ContentDir, BuildDir);
    }

    public static JsonObject Group(string name, bool remote, params (string Address, string File)[] entries) => Group(name, remote, false, 0, entries);

    public static JsonObject Group(string name, bool remote, bool silent, int tag, params (string Address, string File)[] entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            list.Add(new JsonObject { ["address"] = e.Address, ["file"] = e.File, ["kind"] = "text" });
        }

        return new JsonObject { ["name"] = name, ["remote"] = remote, ["silent"] = silent, ["silentTag"] = tag, ["entries"] = list };
    }

    /// <summary>Scripted downloaders replace the web downloads from now on (newest last); a finished one writes the CDN's file.</summary>
    public List<ScriptedDownloader> UseScriptedDownloads()
    {
        var made = new List<ScriptedDownloader>();
        ZnAssetBundleProvider.s_WebDownloaderFactory = (_, _) =>
        {
            var downloader = new ScriptedDownloader(name => File.ReadAllBytes(Path.Combine(CdnTarget, name)), false);
            made.Add(downloader);
            return downloader;
        };
        return made;
    }

    /// <summary>Runs frames (1 ms apart) until the condition holds; false after the limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.RunFrame();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Runs <paramref name="task"/> to its end on the host's frames and returns its result.</summary>
    public T Await<T>(Task<T> task, double seconds = 20)
    {
        Assert.True(RunUntil(() => task.IsCompleted, seconds), "task did not finish");
        return task.GetAwaiter().GetResult();
    }

    public void Initialize() => Assert.True(Await(PM.Initialize()));

    /// <summary>The check's answer.</summary>
    public (bool Success, bool NeedUpdate) Check()
    {
        (bool, bool)? answer = null;
        PM.CheckNeedUpdateCatalog((ok, need) => answer = (ok, need), 5);
        Assert.True(RunUntil(() => answer is not null), "no check answer");
        return answer!.Value;
    }

    /// <summary>Runs an update; the catalog callback's (forced, silent) bytes or null, with the error codes raised.</summary>
    public ((long Force, long Silent)? Result, List<PatchManager.ErrorType> Errors) Update(double seconds = 10)
    {
        (long, long)? result = null;
        var errors = new List<PatchManager.ErrorType>();
        PM.OnError = errors.Add;
        PM.UpdateCatalogs((f, s) => result = (f, s), null);
        RunUntil(() => result is not null || errors.Count > 0, seconds);
        return (result, errors);
    }

    public void Dispose()
    {
        if (Manager is not null && !Manager.IsDestroyed)
        {
            Platform.Scene.SceneObject.Destroy(Manager.SceneObject);
        }

        ContentStore.ResourceManager.CertificateHandlerInstance?.Dispose();
        ContentStore.ResourceManager.CertificateHandlerInstance = null;
        Host.Dispose();
        Cdn.Dispose();
        StaticState.Reset();
        Log.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
