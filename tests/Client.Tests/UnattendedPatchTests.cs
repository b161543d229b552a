using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Platform.Web.Loopback;
using Platform.Testing.Web;

namespace Client.Tests;

/// <summary>
/// A CDN that misbehaves in a run nobody watches: every patch box that would wait for a press ends the run at once
/// with exit code 1 and one line naming the box and the cause, long before the counted frames are used up.
/// </summary>
public sealed class UnattendedPatchTests
{
    private const string Platform = "StandaloneLinux64";
    private const string Catalog = "/" + Platform + "/catalog_1.json";
    private const string CatalogHash = "/" + Platform + "/catalog_1.hash";
    private const string Failed = "[ClientBoot](Boot)start-up failed:[";

    /// <summary>Far more frames than any boot needs: a run that waits for a box would use them all (minutes).</summary>
    private const string Frames = "20000";

    /// <summary>A run that ends on its first failure takes seconds; waiting for a box takes the frame count.</summary>
    private static readonly TimeSpan s_FarBelowTheFrames = TimeSpan.FromSeconds(90);

    /// <summary>A copy of the built CDN folder served on loopback, for one test to damage.</summary>
    private sealed class Cdn : IDisposable
    {
        private readonly TempFolder _temp = new();

        public Cdn()
        {
            Root = _temp.Combine("CDN");
            string built = Path.Combine(BuiltContent(), "build", "CDN");
            foreach (string file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(Root, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                System.IO.File.Copy(file, to);
            }

            Server = new FaultyLoopbackServer(Root);
        }

        public string Root { get; }

        public FaultyLoopbackServer Server { get; }

        public string Data => _temp.Combine("data");

        public string File(string path) => Path.Combine(Root, path.TrimStart('/'));

        public IEnumerable<string> BundlePaths() =>
            Directory.EnumerateFiles(Path.Combine(Root, Platform), "*.bundle").Select(f => "/" + Platform + "/" + Path.GetFileName(f));

        public void Dispose()
        {
            Server.Dispose();
            _temp.Dispose();
        }
    }

    private static readonly object s_BuildGate = new();
    private static string? s_BuiltContent;

    /// <summary>The repository's content, built once (a short headless run builds it when missing or stale).</summary>
    private static string BuiltContent()
    {
        lock (s_BuildGate)
        {
            if (s_BuiltContent is null)
            {
                using var temp = new TempFolder();
                RunResult run = Executables.RunClient(["--headless", "--frames", "1", "--data", temp.Path]);
                Assert.True(run.ExitCode == 0, run.Output);
                s_BuiltContent = Executables.RepositoryContent;
            }

            return s_BuiltContent;
        }
    }

    private static (RunResult Run, TimeSpan Took) RunAgainst(Cdn cdn, string data, bool window = false, bool older = false)
    {
        var args = new List<string> { "--frames", Frames, "--data", data, "--cdn", cdn.Server.BaseUrl };
        if (older)
        {
            args.AddRange(["--boot", "older"]);
        }

        if (!window)
        {
            args.Insert(0, "--headless");
        }

        var clock = Stopwatch.StartNew();
        RunResult run = Executables.Run(Executables.StartInfo(Executables.ClientDll, args), timeoutSeconds: 300);
        return (run, clock.Elapsed);
    }

    private static void AssertFailedFast((RunResult Run, TimeSpan Took) result, string box, string cause)
    {
        RunResult run = result.Run;
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode} after {result.Took}:\n{run.Output}");
        Assert.True(result.Took < s_FarBelowTheFrames, $"took {result.Took}");
        string failure = Assert.Single(run.Output.Split('\n'), l => l.StartsWith(Failed, StringComparison.Ordinal));
        Assert.Contains(box, failure, StringComparison.Ordinal);
        Assert.Contains(cause, failure, StringComparison.Ordinal);
        Assert.DoesNotContain("[Main.lua](Main)content version 2", run.Output, StringComparison.Ordinal);
    }

    private static void WriteCatalog(Cdn cdn, string text, bool matchingHash)
    {
        System.IO.File.WriteAllText(cdn.File(Catalog), text);
        if (matchingHash)
        {
            System.IO.File.WriteAllText(cdn.File(CatalogHash), Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))));
        }
    }

    public static TheoryData<string, string, string> CatalogFaults => new()
    {
        { "garbage", "检查清单信息失败，请重试", "is invalid" },
        { "mismatch", "检查清单信息失败，请重试", "does not match its hash" },
        { "hash500", "检查清单信息失败，请重试", "500" },
    };

    [Theory]
    [MemberData(nameof(CatalogFaults))]
    public void CatalogThatCannotBeChecked_EndsTheRunAtOnce(string fault, string box, string cause)
    {
        using var cdn = new Cdn();
        switch (fault)
        {
            case "garbage":
                WriteCatalog(cdn, "this is no catalog {", matchingHash: true);
                break;
            case "mismatch":
                WriteCatalog(cdn, System.IO.File.ReadAllText(cdn.File(Catalog)).Replace("\"", "\" ", StringComparison.Ordinal), matchingHash: false);
                break;
            case "hash500":
                byte[] hash = System.IO.File.ReadAllBytes(cdn.File(CatalogHash));
                int asked = 0;
                cdn.Server.AddRoute("GET", CatalogHash, _ => Interlocked.Increment(ref asked) == 1
                    ? LoopbackResponse.Text(500, "the hash is not here today")
                    : new LoopbackResponse(200, hash, "text/plain"));
                break;
        }

        AssertFailedFast(RunAgainst(cdn, cdn.Data), box, cause);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]
    public void BundlesThatCannotBeDownloaded_EndTheRunAtOnce(int status)
    {
        using var cdn = new Cdn();
        foreach (string path in cdn.BundlePaths())
        {
            if (status == 0)
            {
                // Same length, other bytes: every try fails its hash.
                byte[] bytes = System.IO.File.ReadAllBytes(cdn.File(path));
                Array.Reverse(bytes);
                System.IO.File.WriteAllBytes(cdn.File(path), bytes);
            }
            else
            {
                cdn.Server.AddRoute("GET", path, _ => LoopbackResponse.Text(status, "no bundle"));
            }
        }

        AssertFailedFast(RunAgainst(cdn, cdn.Data), "资源更新失败，是否重试?", string.Empty);
    }

    [Fact]
    public void OlderBoot_BundlesThatCannotBeDownloaded_EndTheRunAtOnce()
    {
        using var cdn = new Cdn();
        // The older road reads the patch setting of its platform folder, with the tag downloads on.
        var setting = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(cdn.File("/Talo/PatchSetting/patchSetting.json")))!;
        setting["m_EnableSilentDownloadTag"] = true;
        Directory.CreateDirectory(cdn.File("/Talo/PatchSetting/Android"));
        System.IO.File.WriteAllText(cdn.File("/Talo/PatchSetting/Android/patchSetting.json"), setting.ToJsonString());
        foreach (string path in cdn.BundlePaths())
        {
            cdn.Server.SetPathMode(path, LoopbackMode.NotFound);
        }

        AssertFailedFast(RunAgainst(cdn, cdn.Data, older: true), "当前网络状况不好，下载失败！ 尝试重试下载", "404");
    }

    [TmpfsFact]
    public void FullDataFolder_DuringTheForcedDownload_EndsTheRunAtOnce()
    {
        using var cdn = new Cdn();
        Directory.CreateDirectory(cdn.Data);
        using TmpfsMount? small = TmpfsMount.TryMount(cdn.Data, "1m");
        Assert.True(small is not null, "the tmpfs could not be mounted");

        AssertFailedFast(RunAgainst(cdn, cdn.Data), "存储空间不足，请清理后重试", string.Empty);
    }

    [Fact]
    public void PatchSettingOfRandomBytes_EndsTheRun_AndTheLineQuotesLittleOfTheBody()
    {
        using var cdn = new Cdn();
        byte[] noise = new byte[1024];
        new Random(53).NextBytes(noise);
        cdn.Server.AddRoute("GET", "/Talo/PatchSetting/patchSetting.json", _ => new LoopbackResponse(200, noise, "application/json"));

        (RunResult run, TimeSpan took) = RunAgainst(cdn, cdn.Data);

        AssertFailedFast((run, took), "加载远程更新配置失败", "From Failed:[");
        string failure = run.Output.Split('\n').Single(l => l.StartsWith(Failed, StringComparison.Ordinal));
        Assert.True(failure.Length < 1400, failure);
        Assert.DoesNotContain(failure, c => char.IsControl(c) || c == '\ufffd');
        Assert.Contains("...(", failure, StringComparison.Ordinal);
    }

    [WindowFact]
    public void WindowRunWithFrames_EndsOnThePatchBoxToo()
    {
        using var cdn = new Cdn();
        foreach (string path in cdn.BundlePaths())
        {
            cdn.Server.SetPathMode(path, LoopbackMode.NotFound);
        }

        AssertFailedFast(RunAgainst(cdn, cdn.Data, window: true), "资源更新失败，是否重试?", "404");
    }
}
