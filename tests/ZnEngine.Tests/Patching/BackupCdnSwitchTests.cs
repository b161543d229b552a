using Platform.Content;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Patching;

[Collection("Logger")]
public sealed class BackupCdnSwitchTests : IDisposable
{
    private readonly LogCapture _log = new();

    public BackupCdnSwitchTests()
    {
        PatchManager.ClearCatalogURLTransformFuncs();
        RuntimeProperties.ClearCachedPropertyValues();
        RuntimeProperties.SetPropertyValue("Region", "eu");
    }

    public void Dispose()
    {
        PatchManager.ClearCatalogURLTransformFuncs();
        RuntimeProperties.ClearCachedPropertyValues();
        _log.Dispose();
    }

    [Fact]
    public void TwoBackups_SwitchInListOrder_ThenBackToTheDefault_ThenStartOver()
    {
        var provider = new BrimPatchSettingProvider
        {
            RemotePatchSetting = new BrimPatchSetting { m_CDNUrlReplaceKey = "ZnCDN", m_CDNUrl = "http://main/{Region}", m_CDNUrlList = { " http://b0/{Region} ", "http://b1" } },
        };
        const string catalog = "http://main/{Region}/StandaloneLinux64/catalog_1.hash";
        (bool Result, int Index, string Url, string Transformed)[] expected =
        {
            (true, 0, "http://b0/eu", " http://b0/{Region} /StandaloneLinux64/catalog_1.hash"),
            (true, 1, "http://b1", "http://b1/StandaloneLinux64/catalog_1.hash"),
            (false, -1, "http://main/eu", catalog),
            (true, 0, "http://b0/eu", " http://b0/{Region} /StandaloneLinux64/catalog_1.hash"),
        };
        foreach (var step in expected)
        {
            Assert.Equal(step.Result, provider.CheckAndSwitchCDNUrl());
            Assert.Equal(step.Index, provider.m_CurrentBackupCDNUrlIndex);
            Assert.Equal(step.Url, RuntimeProperties.GetPropertyValue("ZnCDN"));
            Assert.Equal(step.Transformed, PatchManager.TransformCatalogUrl(catalog));
        }

        Assert.Equal("[BrimPatchSettingProvider](CheckAndSwitchCDNUrl)use CDNUrl:[ http://b0/{Region} ], ReplaceKey:[ZnCDN], url:[http://b0/eu]", _log.Lines[0].Text);
        Assert.Contains(_log.Lines, l => l.Text == "[BrimPatchSettingProvider](CheckAndSwitchCDNUrl)all tried, switch to default CDNUrl:[http://main/{Region}], ReplaceKey:[ZnCDN], url:[http://main/eu]");
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[BrimPatchSettingProvider](CatalogURLTransformFunc)origin:[", StringComparison.Ordinal));

        // The transform leaves a URL without the default CDN URL alone.
        Assert.Equal("http://other/x.bundle", provider.CatalogURLTransformFunc("http://other/x.bundle"));
    }

    [Fact]
    public void NoBackups_FirstCallStoresTheDefaultAgain_AndReturnsFalse()
    {
        var provider = new TaloPatchSettingProvider { RemotePatchSetting = new TaloPatchSetting { m_CDNUrlReplaceKey = "ZnCDN", m_CDNUrl = "http://main" } };
        RuntimeProperties.SetPropertyValue("ZnCDN", "stale");
        Assert.False(provider.CheckAndSwitchCDNUrl());
        Assert.Equal("http://main", RuntimeProperties.GetPropertyValue("ZnCDN"));
        Assert.Equal(-1, provider.m_CurrentBackupCDNUrlIndex);
        Assert.Equal("[TaloPatchSettingProvider](CheckAndSwitchCDNUrl)all tried, switch to default CDNUrl:[http://main], ReplaceKey:[ZnCDN], url:[http://main]", Assert.Single(_log.Lines).Text);
        Assert.False(new TaloPatchSettingProvider().CheckAndSwitchCDNUrl());
    }

    [Fact]
    public void Registry_LowerPriorityFirst_RepeatsApplyTwice_RemovalTakesOne_EmptiedPriorityStays()
    {
        Func<string, string> addA = s => s + "a";
        Func<string, string> wrap = s => "[" + s + "]";
        PatchManager.AddCatalogURLTransformFunc(wrap, 0);
        PatchManager.AddCatalogURLTransformFunc(addA, -1);
        Assert.Equal("[xa]", PatchManager.TransformCatalogUrl("x"));
        PatchManager.AddCatalogURLTransformFunc(addA, 5);
        PatchManager.AddCatalogURLTransformFunc(addA, 5);
        Assert.Equal("[xa]aa", PatchManager.TransformCatalogUrl("x"));
        PatchManager.RemoveCatalogURLTransformFunc(addA);
        Assert.Equal("[x]aa", PatchManager.TransformCatalogUrl("x"));
        PatchManager.RemoveCatalogURLTransformFunc(wrap);
        PatchManager.RemoveCatalogURLTransformFunc(wrap);
        Assert.Equal("xaa", PatchManager.TransformCatalogUrl("x"));
        Assert.Equal(3, PatchManager.CatalogURLTransformPriorityCount);
    }
}
