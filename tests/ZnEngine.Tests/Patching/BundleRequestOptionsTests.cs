using Platform.Content;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Tests.Patching;

public sealed class BundleRequestOptionsTests
{
    [Theory]
    [InlineData(new byte[] { 0x00, 0x10, 0x00, 0x00, 0x05, 0x21, 0x03, 0x00 }, 4096, 0x32105, 5, true, false, false, false, 50)]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x00, 0x00, 0xF0, 0x0F, 0x00 }, 1, 0xFF000, 0, false, false, false, false, -1)]
    [InlineData(new byte[] { 0x02, 0x00, 0x00, 0x00, 0x80, 0x0E, 0x00, 0x00 }, 2, 0xE80, -128, false, true, true, true, 0)]
    public void Deserialize_ReadsSizeAndOptionWord(byte[] bytes, long size, int word, int position, bool silent, bool firstPack, bool loadAll, bool uncompressed, int tag)
    {
        var o = ZnAssetBundleRequestOptions.CreateNew();
        Assert.Equal(8, o.Deserialize(bytes, 0));
        Assert.Equal(size, o.BundleSize);
        Assert.Equal(word, o.OptionWord);
        Assert.Equal(position, o.ResourcePosition);
        Assert.Equal(silent, o.IsSilentDownload);
        Assert.Equal(firstPack, o.IsInFirstPack);
        Assert.Equal(loadAll, o.IsLoadAllAssets);
        Assert.Equal(uncompressed, o.IsUncompressed);
        Assert.Equal(tag, o.SilentDownloadTagIndex);
        Assert.Equal(bytes, o.Serialize());

        // From an offset inside a larger buffer, as the catalog reader may hand it over.
        byte[] padded = new byte[] { 9, 9, 9 }.Concat(bytes).ToArray();
        var again = new ZnAssetBundleRequestOptions();
        Assert.Equal(11, again.Deserialize(padded, 3));
        Assert.Equal(word, again.OptionWord);
        Assert.Throws<ArgumentOutOfRangeException>(() => again.Deserialize(bytes, 1));
    }

    [Fact]
    public void Setters_PositionAndTagReplaceTheirByte_FlagsToggle_SizeHasAnUpperBound()
    {
        var o = new ZnAssetBundleRequestOptions { ResourcePosition = 3, SilentDownloadTagIndex = 7, IsSilentDownload = true };
        o.ResourcePosition = 4;
        o.SilentDownloadTagIndex = -1;
        Assert.Equal(4, o.ResourcePosition);
        Assert.Equal(-1, o.SilentDownloadTagIndex);
        Assert.True(o.IsSilentDownload);
        o.IsSilentDownload = false;
        Assert.Equal(0xFF004, o.OptionWord);

        o.BundleSize = 2147483646;
        Assert.Equal(2147483646, o.BundleSize);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => o.BundleSize = 2147483647);
        Assert.StartsWith("Too Large BundleSize", e.Message, StringComparison.Ordinal);
        Assert.Equal(2147483646, o.BundleSize);
    }

    [Fact]
    public void ComputeSizeAndBeforeProvide_FollowTheDownloadState()
    {
        var location = new ResourceLocationBase("x.bundle", "x.bundle", "p", typeof(object));
        var o = new ZnAssetBundleRequestOptions { BundleSize = 500, IsSilentDownload = true, AutoLoad = false };
        Assert.Equal(0, o.ComputeSize(location, ContentStore.ResourceManager));
        o.ShouldDownload = true;
        Assert.Equal(500, o.ComputeSize(location, ContentStore.ResourceManager));

        // A finished silent download is not turned into a load.
        o.CurrentDownloadStatus = ZnAssetBundleRequestOptions.DownloadStatus.Finished;
        o.BeforeProvide(location);
        Assert.False(o.AutoLoad);
        Assert.False(o.ShouldCallDownloadActionOnLoadAsset);

        o.CurrentDownloadStatus = ZnAssetBundleRequestOptions.DownloadStatus.Pending;
        Assert.True(o.ShouldSetAutoLoadWhenProvide);
        o.BeforeProvide(location);
        Assert.True(o.AutoLoad);
        Assert.True(o.ShouldCallDownloadActionOnLoadAsset);
    }
}
