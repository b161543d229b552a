/*
 * Builds the repository's sample content into a temporary folder and compares the catalog of the
 * packed version with the one on the CDN. It reads the request options of each bundle from both
 * catalogs, checks that the files they name exist, and takes the difference of the bundle names to
 * see what version 2 changed. A second build into the same folder then shows that unchanged input
 * writes no file.
 */
using Platform.Content;
using Platform.Content.Build;
using Platform.Content.Bundles;
using TestSupport;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

/// <summary>The repository's sample content: installed version 1 in Packed/, version 2 on the CDN.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly TempFolder _root = new("zn-sample");

    public void Dispose()
    {
        // The integrity data is static and would outlive this test's folder, so it is cleared
        // along with it.
        BundleIntegrity.Clear();
        _root.Dispose();
    }

    [Fact]
    public void Build_TwoVersions_PackedIsVersionOne_CdnIsVersionTwo_UnchangedBundlesShared()
    {
        ZnEngineModule.Register();
        ContentBuildResult r = ContentBuilder.Build(Repo.ContentFolder, _root.Combine("out"));
        ContentCatalog v1 = ContentCatalog.Parse(File.ReadAllText(Path.Combine(r.PackedFolder, "catalog_1.json")));
        ContentCatalog v2 = ContentCatalog.Parse(File.ReadAllText(Path.Combine(r.CdnFolder, "StandaloneLinux64", "catalog_1.json")));
        ResourceLocationMap map = v1.CreateLocator();
        foreach (string key in new[] { "GameConfig", "QualityConfigList", "PoolingStrategyTypeConfig", "DamageTextAnimationSetting", "GlobalModule", "First", "Assets/LuaPublish/Main.lua.bytes", "Lua" })
        {
            Assert.True(map.Locate(key, null, out _), key);
        }

        // Several keys can lead to the same bundle, so locations are reduced to one per primary
        // key; ToDictionary would throw on a duplicate.
        Dictionary<string, ZnAssetBundleRequestOptions> Bundles(ContentCatalog c) => c.CreateLocator().Locations
            .SelectMany(kv => kv.Value).Where(l => l.Data is ZnAssetBundleRequestOptions).DistinctBy(l => l.PrimaryKey)
            .ToDictionary(l => l.PrimaryKey, l => (ZnAssetBundleRequestOptions)l.Data!);
        Dictionary<string, ZnAssetBundleRequestOptions> b1 = Bundles(v1);
        Dictionary<string, ZnAssetBundleRequestOptions> b2 = Bundles(v2);

        // Version 1 ships every bundle; each packed copy is the catalog's file.
        Assert.All(b1, b => Assert.True(b.Value.IsInFirstPack, b.Key));
        // A bundle of an asset pack (its position in the pack list above 0) lies in that pack instead of "AB".
        Assert.All(b1, b => Assert.True(File.Exists(b.Value.ResourcePosition > 0
            ? Path.Combine(r.PackedFolder, "AssetPacks", "fast_follow_pack", "assets", "assetpack", "AB", b.Key)
            : Path.Combine(r.PackedFolder, "AB", b.Key)), b.Key));
        // Exactly one bundle has position 1, so the asset pack branch above is really exercised.
        Assert.Single(b1, b => b.Value.ResourcePosition == 1);
        Assert.All(v1.Locations.Where(l => l.Bundle is not null), l => Assert.Equal(ZnEngineModule.BundleProviderId, l.Provider));
        // Even bundles shipped in the package carry the remote form of the id, with a {ZnCDN}
        // placeholder for the base address.
        Assert.All(v1.Locations.Where(l => l.Bundle is not null), l => Assert.StartsWith("{ZnCDN}/StandaloneLinux64/", l.InternalId, StringComparison.Ordinal));

        // Version 2 keeps the unchanged bundles under the same names and adds the changed Lua, the banner and a silent group.
        string[] added = b2.Keys.Except(b1.Keys).Order(StringComparer.Ordinal).ToArray();
        // The names were sorted ordinally, which fixes the order as banner, lua, silentextras. The
        // checks below rely on it when they use added[0] and added[2].
        Assert.Collection(added,
            k => Assert.StartsWith("banner_", k, StringComparison.Ordinal),
            k => Assert.StartsWith("lua_", k, StringComparison.Ordinal),
            k => Assert.StartsWith("silentextras_", k, StringComparison.Ordinal));
        // Changed content gets a new bundle name, so the old Lua bundle is the only name that
        // version 2 drops.
        Assert.Single(b1.Keys.Except(b2.Keys), k => k.StartsWith("lua_", StringComparison.Ordinal));
        ZnAssetBundleRequestOptions silent = b2[added[2]];
        Assert.True(silent.IsSilentDownload);
        Assert.Equal(1, silent.SilentDownloadTagIndex);
        Assert.False(b2[added[0]].IsSilentDownload);
        // The shifts give a range of 2 MiB (2097152 bytes) to 16 MiB (16777216 bytes).
        Assert.InRange(b2[added[0]].BundleSize, 2 << 20, 16 << 20);
        // The CDN must hold unchanged bundles as well as new ones, so that a client without the
        // packed copy can fetch them.
        Assert.All(b2.Keys, k => Assert.True(File.Exists(Path.Combine(r.CdnFolder, "StandaloneLinux64", k)), k));
        Assert.Contains("\"m_ResourceVersion\":2", File.ReadAllText(Path.Combine(r.CdnFolder, "Talo", "PatchSetting", "patchSetting.json")), StringComparison.Ordinal);
        Assert.Contains("\"m_ResourceVersion\":1", File.ReadAllText(Path.Combine(r.PackedFolder, "patchSetting.json")), StringComparison.Ordinal);

        // Deterministic and incremental: a second build writes nothing.
        Assert.Equal(0, ContentBuilder.Build(Repo.ContentFolder, _root.Combine("out")).FilesWritten);
    }
}
