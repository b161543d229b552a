using System.Text;
using Platform.Content;
using Platform.Content.Bundles;
using Platform.Content.Providers;
using Platform.Core;

namespace Platform.Tests.Content;

/// <summary>
/// Bundles whose own bytes do not match the catalog are never loaded, whatever their header claims: a runtime-form
/// file carrying the genuine bundle's size and hash over other content is the attack these cases model.
/// </summary>
public sealed class BundleIntegrityTests
{
    /// <summary>
    /// A runtime-form file with the substituted content (its payload hash consistent) and the header of
    /// <paramref name="genuine"/>: the catalog's size and SHA-256.
    /// </summary>
    private static byte[] Forge(byte[] genuine, Func<BundleEntry, byte[]> substitute)
    {
        (string name, List<BundleEntry> entries) = BundleArchive.Read(genuine);
        var list = entries.Select((e, i) => (new BundleEntry(e.Name, e.Kind, substitute(e)), "f" + i)).ToList();
        byte[] forged = BundleArchive.WriteRuntime(BundleArchive.WriteArchive(name, list), lz4: false);
        BitConverter.GetBytes(genuine.LongLength).CopyTo(forged, 38);
        System.Security.Cryptography.SHA256.HashData(genuine).CopyTo(forged, 6);

        // The forgery is only meaningful if the header it carries is exactly the genuine bundle's.
        (long size, byte[] hash) = BundleArchive.ReadRuntimeSource(forged);
        Assert.Equal(genuine.LongLength, size);
        Assert.Equal(BundleArchive.HashHex(genuine), Convert.ToHexStringLower(hash));
        return forged;
    }

    [Fact]
    public void ForgedHeader_InPackedData_IsRefusedAndNothingLoads()
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        string packed = env.PackedBundle("Settings");
        byte[] forged = Forge(File.ReadAllBytes(packed), e => e.Kind == "json" ? """{ "value": 666 }"""u8.ToArray() : e.Data);
        File.WriteAllBytes(packed, forged);

        AsyncOperationHandle<TestConfig> h = ContentStore.LoadAssetAsync<TestConfig>("TestConfig");
        env.Finish(h);

        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("refused", h.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(0, AssetBundle.LoadedCount);
        Assert.True(File.Exists(packed), "packed content is never deleted");
        h.Release();
    }

    [Fact]
    public void ForgedHeader_FromTheCdn_IsRefusedNothingStoredNothingLoads()
    {
        using var env = new ContentTestEnvironment(remote: true);
        env.Initialize();
        string onCdn = Directory.GetFiles(Path.Combine(env.Build.CdnFolder, "StandaloneLinux64"), "lua_*.bundle").Single();
        File.WriteAllBytes(onCdn, Forge(File.ReadAllBytes(onCdn), _ => "return 'evil'"u8.ToArray()));

        AsyncOperationHandle<TextAsset> h = ContentStore.LoadAssetAsync<TextAsset>("Assets/LuaPublish/a.lua.bytes");
        env.Finish(h);

        Assert.Equal(AsyncOperationStatus.Failed, h.Status);
        Assert.Contains("refused", h.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(0, AssetBundle.LoadedCount);
        string cacheDir = Path.Combine(AppPaths.PersistentDataPath, AssetBundleProvider.CacheFolderName);
        Assert.False(Directory.Exists(cacheDir) && Directory.EnumerateFiles(cacheDir).Any(), "a refused download is never stored");
        h.Release();
    }

    public enum CopyFault
    {
        None,
        RecordMissing,
        CopyReplacedByForgery,
        CopyEdited,
        CatalogMovedOn,
    }

    [Theory]
    [InlineData(CopyFault.None)]
    [InlineData(CopyFault.RecordMissing)]
    [InlineData(CopyFault.CopyReplacedByForgery)]
    [InlineData(CopyFault.CopyEdited)]
    [InlineData(CopyFault.CatalogMovedOn)]
    public void RecompressedCopy_LoadsOnlyWhileItsRecordVouchesForIt_ElseIsDeleted(CopyFault fault)
    {
        using var env = new ContentTestEnvironment();
        env.Initialize();
        string packed = env.PackedBundle("Settings");
        string copy = Path.Combine(AppPaths.PersistentDataPath, "Recompressed", Path.GetFileName(packed));
        AssetBundleRecompressOperation op = AssetBundle.RecompressAssetBundleAsync(packed, copy, BuildCompression.LZ4Runtime);
        Assert.True(op.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(op.Success, op.HumanReadableResult);
        Assert.True(File.Exists(BundleIntegrity.RecordPathFor(copy)));

        switch (fault)
        {
            case CopyFault.RecordMissing:
                File.Delete(BundleIntegrity.RecordPathFor(copy));
                break;
            case CopyFault.CopyReplacedByForgery:
                File.WriteAllBytes(copy, Forge(File.ReadAllBytes(packed), e => e.Kind == "json" ? """{ "value": 666 }"""u8.ToArray() : e.Data));
                break;
            case CopyFault.CopyEdited:
                byte[] bytes = File.ReadAllBytes(copy);
                bytes[^2] ^= 0x11;
                File.WriteAllBytes(copy, bytes);
                break;
            case CopyFault.CatalogMovedOn:
                BundleIntegrity.Register(Path.GetFileName(packed), 10, new string('a', 64));
                break;
        }

        AssetBundleCreateRequest load = AssetBundle.LoadFromFileAsync(copy);
        if (fault == CopyFault.None)
        {
            AssetBundle bundle = Assert.IsType<AssetBundle>(load.AssetBundle);
#pragma warning disable CA2263 // the Type overload is the one under test
            Assert.Contains("42", Encoding.UTF8.GetString(Assert.IsType<TextAsset>(bundle.LoadAsset("TestConfig", typeof(TextAsset))).Bytes), StringComparison.Ordinal);
#pragma warning restore CA2263
            return;
        }

        Assert.Null(load.AssetBundle);
        Assert.Equal(AssetBundleLoadResult.NotValidAssetBundle, load.Result);
        Assert.Contains("refused", load.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(copy), "the refused copy is deleted");
        Assert.False(File.Exists(BundleIntegrity.RecordPathFor(copy)));
        Assert.Equal(0, AssetBundle.LoadedCount);
    }
}
