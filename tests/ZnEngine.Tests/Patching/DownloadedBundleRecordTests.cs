using System.Text;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class DownloadedBundleRecordTests
{
    private static string RecordPath => ContentStoreDefine.k_downloadedBundlesRecordFile;

    [Theory]
    [InlineData(false, "ui_main.bundle#512\nfx_ab.bundle#7\n")]
    [InlineData(true, "ui_main.bundle#512#Remote/ui_main.bundle\nfx_ab.bundle#7#Remote/fx_ab.bundle\n")]
    public void OnDownloadBundleSuccess_AppendsOneLinePerKey_InTheRecordFormat(bool transform, string expected)
    {
        using var env = new PatchTestEnvironment();
        if (transform)
        {
            ZnAssetBundleProvider.PersistentPathTransformFunc = id => id;
        }

        env.PM.OnDownloadBundleSuccess("ui_main.bundle", "Remote/ui_main.bundle", 512);
        env.PM.OnDownloadBundleSuccess("ui_main.bundle", "Remote/ui_main.bundle", 512);
        env.PM.OnDownloadBundleSuccess("fx_ab.bundle", "Remote/fx_ab.bundle", 7);

        // Flushed at once: readable while the writer is still open, and without a byte-order mark.
        using (var read = new FileStream(RecordPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(read, new UTF8Encoding(false), false))
        {
            Assert.Equal(expected, reader.ReadToEnd());
        }

        env.PM.LoadDownloadedBundles();
        Assert.Equal(2, env.PM.DownloadedBundles.Count);
        Assert.Equal(transform ? "Remote/fx_ab.bundle" : null, env.PM.DownloadedBundles["fx_ab.bundle"].internalId);
        ZnAssetBundleProvider.PersistentPathTransformFunc = null;
    }

    [Theory]
    [InlineData("\uFEFFa.bundle#1\nb.bundle#2\n", 2, false)]
    [InlineData("a.bundle#1\nb.bundle#2#id\n", 2, false)]
    [InlineData("a.bundle#1\nb.bundle#2\ngarbage\nc.bundle#3\n", 2, true)]
    [InlineData("a.bundle#1\nb.bundle#2\nc.bundle#notanumber\n", 2, true)]
    [InlineData("a.bundle#1\na.bundle#9\n", 1, false)]
    public void LoadDownloadedBundles_ReadsTheRecord_AndCutsADamagedTail(string content, int count, bool damaged)
    {
        using var env = new PatchTestEnvironment();
        File.WriteAllText(RecordPath, content, new UTF8Encoding(false));
        env.PM.LoadDownloadedBundles();
        Assert.Equal(count, env.PM.DownloadedBundles.Count);
        Assert.Equal(1, env.PM.DownloadedBundles["a.bundle"].bundleSize);
        Assert.Equal(damaged, env.Lines(ZnEngineLogLevel.Error).Any(l => l.StartsWith("[PatchManager](LoadDownloadedList)Failed, Exception:[", StringComparison.Ordinal)));
        if (damaged)
        {
            Assert.Equal("a.bundle#1\nb.bundle#2\n", File.ReadAllText(RecordPath));
        }
        else
        {
            Assert.Contains($"[PatchManager](LoadDownloadedList)Count:[{count}]", env.Lines(ZnEngineLogLevel.Info));
        }
    }

    [Fact]
    public void SaveAllDownloadedBundles_WithoutAFile_WritesNothing()
    {
        using var env = new PatchTestEnvironment();
        env.PM.DownloadedBundles["a.bundle"] = new DownloadedBundleInfo { bundleSize = 1 };
        env.PM.SaveAllDownloadedBundles();
        Assert.False(File.Exists(RecordPath));
    }
}
