/*
 * Runs the patch manager's preparation of first-pack bundles and records each progress callback as
 * a (done, count, total) tuple. The opening callbacks arrive inside DecompressPackedResourcesAsync
 * itself, and the later ones need RunUntil to advance frames. Besides the tuples, the tests watch
 * static state that a run changes: the RecompressAssetBundleQueue limit and the AutoLoad flag on
 * the catalog's request options. The "Logger" collection keeps xUnit from running this class in
 * parallel with others in that collection.
 */
using Platform.Content;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class PackedPreparationTests
{
    /// <summary>
    /// Flattens the locations of the ResourceLocationMap locators. One location can sit under
    /// several keys, so DistinctBy counts a bundle once and the count can be compared with the
    /// callback's total.
    /// </summary>
    private static List<IResourceLocation> PackedBundles() => ContentStore.ResourceLocatorInfos
        .Where(i => i.Locator is ResourceLocationMap)
        .SelectMany(i => ((ResourceLocationMap)i.Locator).Locations.Values.SelectMany(v => v))
        .Where(l => l.Data is ZnAssetBundleRequestOptions { IsInFirstPack: true })
        .DistinctBy(l => l.PrimaryKey)
        .ToList();

    [Fact]
    public void Preparation_ReportsEveryFrame_NarrowsTheRecompressionQueue_ThenOnlyReportsDone()
    {
        using var env = new PatchTestEnvironment();
        var calls = new List<(bool Done, int Count, int Total)>();
        env.PM.DecompressPackedResourcesAsync((d, n, t) => calls.Add((d, n, t)), 0.5f);
        // The refused call must not reach the callback, otherwise calls[0] below would not belong
        // to the real run.
        Assert.Empty(calls);
        Assert.Contains("[PatchManager](DecompressPackedResources)PatchManager Not Initialize", env.Lines(ZnEngineLogLevel.Error));

        env.Initialize();
        int total = PackedBundles().Count;
        Assert.True(total >= 2);
        // 7 is only a marker: it differs from the 1 expected during the run, so both the narrowing
        // and the restoring show.
        RecompressAssetBundleQueue.MaxRequest = 7;
        var limits = new List<int>();
        env.PM.DecompressPackedResourcesAsync((d, n, t) =>
        {
            calls.Add((d, n, t));
            limits.Add(RecompressAssetBundleQueue.MaxRequest);
        }, 0.5f);
        // No frame has run yet, so this call and the second one, which already sees the limit of
        // 1, came synchronously.
        Assert.Equal((false, 0, total), calls[0]);
        Assert.Equal(1, limits[1]);
        Assert.True(env.PM.IsDecompressingPackedResource);
        env.PM.DecompressPackedResourcesAsync(null, 0.5f);
        Assert.Contains("[PatchManager](DecompressPackedResources)Decompressing!!", env.Lines(ZnEngineLogLevel.Error));
        Assert.All(PackedBundles(), l => Assert.False(((ZnAssetBundleRequestOptions)l.Data!).AutoLoad));
        Assert.True(env.RunUntil(() => calls[^1].Done, 10));

        Assert.Equal((true, total, total), calls[^1]);
        Assert.Single(calls, c => c.Done);
        // Pairs each call with its successor; equal counts are allowed, falling ones are not.
        Assert.True(calls.Zip(calls.Skip(1)).All(p => p.Second.Count >= p.First.Count));
        Assert.Equal(7, RecompressAssetBundleQueue.MaxRequest);
        Assert.All(PackedBundles(), l => Assert.True(((ZnAssetBundleRequestOptions)l.Data!).AutoLoad));
        Assert.Contains($"[PatchManager](FramingDecompress)Begin, Count:[{total}]", env.Lines(ZnEngineLogLevel.Info));

        calls.Clear();
        env.PM.DecompressPackedResourcesAsync((d, n, t) => calls.Add((d, n, t)), 0.5f);
        // The total is the work left, not the number of packed bundles, so a repeated request
        // answers at once with zeros.
        Assert.Equal([(true, 0, 0)], calls);
        Assert.Contains("[PatchManager](DecompressPackedResources)Start:[True]", env.Lines(ZnEngineLogLevel.Info));
    }

    [Fact]
    public void AFailingStep_StillGivesTheFinalCall_RestoresTheLimit_AndCanRunAgain()
    {
        using var env = new PatchTestEnvironment();
        env.Initialize();
        int limit = RecompressAssetBundleQueue.MaxRequest;
        var calls = new List<(bool Done, int Count, int Total)>();
        env.PM.DecompressPackedResourcesAsync((d, n, t) =>
        {
            calls.Add((d, n, t));
            // The tuple is stored before the throw, and the !d test keeps the final call from
            // throwing.
            if (!d && calls.Count == 2)
            {
                throw new InvalidOperationException("front-end broke");
            }
        }, 0.5f);
        Assert.True(env.RunUntil(() => calls[^1].Done, 10));
        Assert.False(env.PM.IsDecompressingPackedResource);
        Assert.Equal(limit, RecompressAssetBundleQueue.MaxRequest);
        Assert.Contains(env.Lines(ZnEngineLogLevel.Error), l => l.StartsWith("[PatchManager](FramingDecompress)Failed:", StringComparison.Ordinal) && l.Contains("front-end broke", StringComparison.Ordinal));
        Assert.Equal(calls[0].Total, calls[^1].Total);

        calls.Clear();
        env.PM.DecompressPackedResourcesAsync((d, n, t) => calls.Add((d, n, t)), 0.5f);
        // A first call that is not done proves the failed run left bundles to prepare.
        Assert.False(calls[0].Done);
        Assert.True(env.RunUntil(() => calls[^1].Done, 10));
        Assert.Equal(calls[0].Total, calls[^1].Count);
    }
}
