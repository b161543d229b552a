using Platform.Content.Bundles;
using Platform.Hosting;

namespace Platform.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-bundle-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HeadlessHost _host = new();

    public BundleTests()
    {
        Directory.CreateDirectory(_dir);
        _host.Start();
        Platform.Core.EngineConsole.Quiet = true;
        BundleIntegrity.Clear();
    }

    public void Dispose()
    {
        RecompressQueue.TestGate = null;
        RecompressQueue.MaxConcurrent = 4;
        AssetBundle.UnloadAllAssetBundles(true);
        BundleIntegrity.Clear();
        _host.Dispose();
        Platform.Core.EngineConsole.Quiet = false;
        Directory.Delete(_dir, true);
    }

    private string WriteBundle(string fileName, int entries = 2)
    {
        var list = new List<(BundleEntry, string)>();
        for (int i = 0; i < entries; i++)
        {
            list.Add((new BundleEntry("item" + i, "text", System.Text.Encoding.UTF8.GetBytes(new string('x', 1000) + i)), "f" + i + ".txt"));
        }

        byte[] bytes = BundleArchive.WriteArchive(fileName, list);
        string path = Path.Combine(_dir, fileName);
        File.WriteAllBytes(path, bytes);
        BundleIntegrity.Register(fileName, bytes.LongLength, BundleArchive.HashHex(bytes));
        return path;
    }

    [Fact]
    public void Recompress_QueueWidth_IsRespectedAndOutputLoads()
    {
        RecompressQueue.MaxConcurrent = 2;
        RecompressQueue.ResetPeak();
        using var gate = new SemaphoreSlim(0);
        RecompressQueue.TestGate = _ => gate.Wait(TimeSpan.FromSeconds(10));
        var ops = new List<AssetBundleRecompressOperation>();
        for (int i = 0; i < 5; i++)
        {
            string input = WriteBundle($"b{i}_bundle.bundle");
            ops.Add(AssetBundle.RecompressAssetBundleAsync(input, Path.Combine(_dir, "out", $"b{i}_bundle.bundle"), i % 2 == 0 ? BuildCompression.LZ4Runtime : BuildCompression.UncompressedRuntime));
        }

        Assert.True(SpinWait.SpinUntil(() => RecompressQueue.Running == 2 && RecompressQueue.Waiting == 3, 5000));
        gate.Release(5);
        foreach (AssetBundleRecompressOperation op in ops)
        {
            Assert.True(op.WaitForCompletion(TimeSpan.FromSeconds(10)));
            Assert.True(op.Success, op.HumanReadableResult);
        }

        Assert.Equal(2, RecompressQueue.PeakRunning);
        AssetBundle? loaded = AssetBundle.LoadFromFile(Path.Combine(_dir, "out", "b0_bundle.bundle"));
        Assert.NotNull(loaded);
        Assert.StartsWith(new string('x', 1000), loaded!.LoadAsset<Platform.Content.TextAsset>("item1")!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Recompressed_PayloadTampered_IsRefused()
    {
        string input = WriteBundle("tamper_bundle.bundle");
        string output = Path.Combine(_dir, "out", "tamper_bundle.bundle");
        Assert.True(AssetBundle.RecompressAssetBundleAsync(input, output, BuildCompression.UncompressedRuntime).WaitForCompletion(TimeSpan.FromSeconds(10)));
        byte[] bytes = File.ReadAllBytes(output);
        bytes[^3] ^= 0x20;
        File.WriteAllBytes(output, bytes);

        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(output);
        Assert.Null(request.AssetBundle);
        Assert.Equal(AssetBundleLoadResult.NotValidAssetBundle, request.Result);
    }

    [Theory]
    [InlineData(false, AssetBundleLoadResult.NotValidAssetBundle)]
    [InlineData(true, AssetBundleLoadResult.AlreadyLoaded)]
    public void LoadFromFile_UnlistedOrAlreadyLoaded_IsRefused(bool listed, AssetBundleLoadResult expected)
    {
        string path = WriteBundle("refuse_bundle.bundle");
        if (!listed)
        {
            BundleIntegrity.Clear();
        }
        else
        {
            Assert.NotNull(AssetBundle.LoadFromFile(path));
        }

        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        Assert.Null(request.AssetBundle);
        Assert.Equal(expected, request.Result);
    }

    [Fact]
    public void LoadFromFileAsync_Completed_IsDeliveredOnALaterFrame()
    {
        string path = WriteBundle("frame_bundle.bundle");
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        int fired = 0;
        request.Completed += _ => fired++;
        Assert.Equal(0, fired);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _host.RunFrame();
            return fired == 1;
        }, 5000));
        Assert.Equal(2, request.AssetBundle!.EntryCount);
    }
}
