using Platform.Device;
using Platform.Device.Desktop;

namespace Platform.Tests.Device;

public sealed class DesktopAssetPackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zn-packs-" + Guid.NewGuid().ToString("N")[..8]);

    public DesktopAssetPackTests() => Directory.CreateDirectory(Path.Combine(_dir, "fastfollow"));

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void PresentFolderIsLoadedAtOnce_AbsentOneFails()
    {
        var service = new DesktopAssetPackService(_dir);
        IAssetPackBatchRequest batch = service.RetrieveAssetPackBatch(["fastfollow", "missing"]);
        IAssetPackRequest present = batch.Requests[0];
        IAssetPackRequest absent = batch.Requests[1];
        Assert.True(present.IsDone);
        Assert.Equal((AssetPackStatus.Loaded, AssetPackErrorCode.NoError, 1f), (present.Status, present.Error, present.DownloadProgress));
        Assert.True(absent.IsDone);
        Assert.Equal((AssetPackStatus.Failed, AssetPackErrorCode.PackUnavailable), (absent.Status, absent.Error));

        Assert.Equal(Path.Combine(_dir, "fastfollow"), service.GetAssetPackPath("fastfollow"));
        Assert.Null(service.GetAssetPackPath("missing"));
        Assert.Null(service.ShowCellularDataConfirmation());
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../fastfollow")]
    [InlineData("a/b")]
    [InlineData("")]
    public void NamesThatAreNotOneFolderAreNeverFound(string name)
    {
        var service = new DesktopAssetPackService(Path.Combine(_dir, "fastfollow"));
        Assert.Null(service.GetAssetPackPath(name));
        Assert.Equal(AssetPackStatus.Failed, service.RetrieveAssetPack(name).Status);
    }
}
