using System.Text.Json.Nodes;
using Platform.Content;
using Platform.Content.Providers;
using Platform.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class DownloadRecorderTests
{
    private static PatchTestEnvironment Environment(int count)
    {
        var env = new PatchTestEnvironment();
        var groups = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            File.WriteAllText(Path.Combine(env.ContentDir, $"r{i}.txt"), new string((char)('p' + i), 250 + i));
            groups.Add(PatchTestEnvironment.Group($"Rec{i}", true, ($"Assets/R/r{i}.txt", $"r{i}.txt")));
        }

        env.Publish(groups);
        env.Initialize();
        Assert.True(env.Update().Result!.Value.Force > 0);
        return env;
    }

    private static string RecordFile => Path.Combine(AppPaths.PersistentDataPath, DownloadActionOnLoadAssetReceive.k_FileName);

    private static List<AsyncOperationHandle<IAssetBundleResource>> LoadAll(PatchTestEnvironment env, IEnumerable<IResourceLocation> locations)
    {
        var handles = locations.Select(l => ContentStore.ResourceManager.ProvideResource<IAssetBundleResource>(l)).ToList();
        Assert.True(env.RunUntil(() => handles.All(h => h.IsDone), 20));
        return handles;
    }

    [Fact]
    public void LoadsThatWaitedForADownload_AreRecordedOnCompletion_OverAnOlderLongerList()
    {
        using PatchTestEnvironment env = Environment(2);
        File.WriteAllText(RecordFile, new string('z', 200) + "\nold-tail\n");
        DownloadActionOnLoadAssetReceive recorder = DownloadActionOnLoadAssetReceive.Instance;
        Assert.Same(recorder, DownloadActionOnLoadAssetReceive.Instance);
        Assert.NotNull(ZnAssetBundleProvider.DownloadActionOnLoadAsset);
        List<IResourceLocation> all = env.PM.ForceDownloadLocations.ToList();
        List<AsyncOperationHandle<IAssetBundleResource>> handles = LoadAll(env, all);
        Assert.All(handles, h => Assert.Equal(AsyncOperationStatus.Succeeded, h.Status));
        env.Host.RunFrame();

        string text = File.ReadAllText(RecordFile);
        string[] lines = text.Split('\n');
        Assert.Equal(all.Select(l => l.PrimaryKey).Order(), lines.Take(2).Order());
        Assert.EndsWith("old-tail\n", text, StringComparison.Ordinal);
        Assert.NotEqual(0xEF, File.ReadAllBytes(RecordFile)[0]);

        // Once the run has finished the component goes and later downloads are not recorded.
        env.PM.PatchFinishCallback?.Invoke();
        env.Host.RunFrame();
        Assert.True(recorder.IsDestroyed);
        Assert.Null(ZnAssetBundleProvider.DownloadActionOnLoadAsset);
        foreach (AsyncOperationHandle<IAssetBundleResource> h in handles)
        {
            h.Release();
        }
    }

    [Fact]
    public void AFileFoundOnDisk_AndAFailedDownload_GetNoLine()
    {
        using PatchTestEnvironment env = Environment(2);
        List<IResourceLocation> all = env.PM.ForceDownloadLocations.ToList();
        string cdn0 = Path.Combine(env.CdnTarget, all[0].PrimaryKey);
        string restore = ZnAssetBundleProvider.GetPersistentRestorePath(all[0].InternalId, Path.GetFileName(all[0].InternalId))!;
        Directory.CreateDirectory(Path.GetDirectoryName(restore)!);
        File.Copy(cdn0, restore + ".temp");
        byte[] tampered = File.ReadAllBytes(Path.Combine(env.CdnTarget, all[1].PrimaryKey));
        tampered[^1] ^= 0x5A;
        File.WriteAllBytes(Path.Combine(env.CdnTarget, all[1].PrimaryKey), tampered);

        _ = DownloadActionOnLoadAssetReceive.Instance;
        List<AsyncOperationHandle<IAssetBundleResource>> handles = LoadAll(env, all);
        Assert.Equal(AsyncOperationStatus.Succeeded, handles[0].Status);
        Assert.Equal(AsyncOperationStatus.Failed, handles[1].Status);
        env.Host.RunFrame();
        Assert.Equal(string.Empty, File.ReadAllText(RecordFile));
    }
}
