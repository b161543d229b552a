/*
 * Checks how the Brim, Talo and default providers turn patch settings into JSON text and back, and
 * which paths they give for the setting file. ConvertFromText and ConvertToText are called
 * directly, without a host or server. A conversion that fails returns null and writes a log line,
 * which LogCapture collects. The path test changes static properties of AppPaths and ContentStore,
 * so it restores them in a finally block before the next test runs.
 */
using Platform.Content;
using Platform.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Patching;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, because
/// they read captured log lines and change static paths.
/// </summary>
[Collection("Logger")]
public sealed class PatchSettingProviderTests
{
    [Fact]
    public void EmptyObject_ReadByTheBrimProvider_GivesEveryDefault()
    {
        // An empty object sets no member, so the values checked below are the ones a new document
        // starts with. For example, 104857600 is 100 * 1024 * 1024 and 10485760 is 10 * 1024 *
        // 1024.
        var doc = Assert.IsType<BrimPatchSetting>(new BrimPatchSettingProvider().ConvertFromText("{}"));
        Assert.Equal(
            (0, (string?)null, (string?)null, 20, 5, 5.0f, 10240L, 5.0f, 0, 104857600L, false, 50, false, 5),
            (doc.m_ResourceVersion, doc.m_CDNUrlReplaceKey, doc.m_CDNUrl, doc.m_MaxDownloadRequestCount, doc.m_DownloadRetryCount, doc.m_WebRequestTimeout,
                doc.m_WebRequestTimeoutBytes, doc.m_SyncDownloadTimeout, doc.m_RedirectLimit, doc.m_AutoClearBundleLimitSize, doc.m_DecompressStreamingAssetsResources,
                doc.m_MaxRecompressAssetBundleRequest, doc.m_EnableBackgroundDownload, doc.m_MaxBackgroundDownloadRequest));
        Assert.Equal(
            (0, 0, 0, 0, 10485760L, 0, 0L, 3, 0.5f, false, false, false),
            (doc.m_MajorVersion, doc.m_MinorVersion, doc.m_ProtocolVersion, doc.m_VCSNumber, doc.m_FastSilentDownloadSize, doc.m_FastSilentDownloadCount,
                doc.m_SlowSilentDownloadSize, doc.m_SlowSilentDownloadCount, doc.m_SlowSilentDownloadInterval, doc.m_DisableAutoSilentDownload,
                doc.m_EnableSilentDownloadTag, doc.m_TestCustomDownload));
        // The list must exist even when the text does not name it. Assert.Empty fails on null, and
        // the initializers in the tests below add to this list without creating it.
        Assert.Empty(doc.m_CDNUrlList);
        // IsType accepts the exact type only, so a provider that returned another document class,
        // even a derived one, would fail here.
        Assert.IsType<TaloPatchSetting>(new TaloPatchSettingProvider().ConvertFromText("{}"));
        Assert.IsType<PatchSettingBase>(new DefaultPatchSettingProvider().ConvertFromText("{}"));
    }

    [Fact]
    public void Text_HasTheExactLayout_WithoutTheBackgroundMembersOrTheVersionCache()
    {
        // The background flag is set away from its default, and the braces after m_CDNUrlList call
        // Add on the existing list instead of replacing it.
        var doc = new BrimPatchSetting { m_CDNUrl = "http://cdn/", m_CDNUrlList = { "http://b1/" }, m_EnableBackgroundDownload = true };
        // Reading the property fills its cached string, so a cache that leaked into the text would
        // show up in the comparison below.
        _ = doc.FullVersionString;
        // The whole string is compared, so member order, spacing, written nulls and number form
        // all count: 5.0f must appear as 5. Adding, renaming or moving a serialized member breaks
        // this test.
        Assert.Equal(
            "{\"m_ResourceVersion\":0,\"m_CDNUrlReplaceKey\":null,\"m_CDNUrl\":\"http://cdn/\",\"m_MaxDownloadRequestCount\":20,\"m_DownloadRetryCount\":5,"
            + "\"m_WebRequestTimeout\":5,\"m_WebRequestTimeoutBytes\":10240,\"m_SyncDownloadTimeout\":5,\"m_RedirectLimit\":0,\"m_AutoClearBundleLimitSize\":104857600,"
            + "\"m_DecompressStreamingAssetsResources\":false,\"m_MaxRecompressAssetBundleRequest\":50,\"m_MajorVersion\":0,\"m_MinorVersion\":0,\"m_ProtocolVersion\":0,"
            + "\"m_VCSNumber\":0,\"m_CDNUrlList\":[\"http://b1/\"],\"m_FastSilentDownloadSize\":10485760,\"m_FastSilentDownloadCount\":0,\"m_SlowSilentDownloadSize\":0,"
            + "\"m_SlowSilentDownloadCount\":3,\"m_SlowSilentDownloadInterval\":0.5,\"m_DisableAutoSilentDownload\":false,\"m_EnableSilentDownloadTag\":false,"
            + "\"m_TestCustomDownload\":false}",
            new BrimPatchSettingProvider().ConvertToText(doc));
        string talo = new TaloPatchSettingProvider().ConvertToText(new TaloPatchSetting())!;
        // Talo's own two members come after the last shared setting and before the URL list.
        Assert.Contains("\"m_MaxRecompressAssetBundleRequest\":50,\"m_EngineVersion\":0,\"m_GitCommitHash\":null,\"m_CDNUrlList\":[]", talo, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadBack_KeepsEveryMember_IgnoresTextOnlyAndUnknownMembers_TakesOutOfRangeValuesAsTheyAre()
    {
        var provider = new BrimPatchSettingProvider();
        var doc = new BrimPatchSetting
        {
            m_ResourceVersion = 45, m_CDNUrlReplaceKey = "ZnCDN", m_CDNUrl = "{Host}/cdn", m_MaxDownloadRequestCount = 500, m_WebRequestTimeout = 2.5f,
            m_WebRequestTimeoutBytes = 1L << 40, m_MajorVersion = 1, m_VCSNumber = 678, m_CDNUrlList = { "a", "b" }, m_SlowSilentDownloadInterval = 0.25f, m_TestCustomDownload = true,
        };
        var back = (BrimPatchSetting)provider.ConvertFromText(provider.ConvertToText(doc))!;
        // Comparing the two texts covers each member that is written. Members left out of the
        // text, such as the background ones, cannot be checked this way.
        Assert.Equal(provider.ConvertToText(doc), provider.ConvertToText(back));
        // 500 comes back unchanged through the property too, so neither reading nor the getter
        // clamps it.
        Assert.Equal(500, back.MaxDownloadRequestCount);
        Assert.Equal(["a", "b"], back.CDNUrlList);

        // The text offers true and 9 for the background members, but the document keeps false and
        // 5. The last member is still read as 7, so skipped and unknown names do not end the
        // parse.
        var odd = (BrimPatchSetting)provider.ConvertFromText("""{ "m_EnableBackgroundDownload": true, "m_MaxBackgroundDownloadRequest": 9, "m_FullVersionString": "x", "m_Unknown": 1, "m_MajorVersion": 7 }""")!;
        Assert.Equal((false, 5, 7), (odd.m_EnableBackgroundDownload, odd.m_MaxBackgroundDownloadRequest, odd.m_MajorVersion));
        // The "x" given for the cached version is ignored, and the string is built from the parts
        // that were read.
        Assert.Equal("7.0.0.0.0", odd.FullVersionString);
        using (new LogCapture())
        {
            // One member of the wrong kind, a string where a list belongs, makes the whole
            // conversion fail; no half-filled document is returned.
            Assert.Null(provider.ConvertFromText("{\"m_CDNUrlList\":\"a\"}"));
        }

        // A plain document read as a Brim one: the Brim members keep their defaults.
        var fromBase = (BrimPatchSetting)provider.ConvertFromText(new DefaultPatchSettingProvider().ConvertToText(new PatchSettingBase { m_ResourceVersion = 3 }))!;
        Assert.Equal((3, 10485760L, 3), (fromBase.ResourceVersion, fromBase.FastSilentDownloadSize, fromBase.SlowSilentDownloadCount));
    }

    /// <summary>
    /// The cases fail in different ways: no text, text that is not JSON, a root that is not an
    /// object, and three members with a value of the wrong type, the last a fraction for an integer
    /// member.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"m_ResourceVersion\":\"seven\"}")]
    [InlineData("{\"m_CDNUrl\":5}")]
    [InlineData("{\"m_MaxDownloadRequestCount\":1.5}")]
    public void BadText_IsNullWithTheProvidersFailureLine(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(new BrimPatchSettingProvider().ConvertFromText(text));
        Assert.Null(new TaloPatchSettingProvider().ConvertFromText(text));
        Assert.Null(new DefaultPatchSettingProvider().ConvertFromText(text));
        // Assert.Collection demands exactly three lines in call order, so each provider logs once,
        // under its own class name. Null text leaves the first bracket empty. Only the start is
        // compared, since the reason follows it.
        Assert.Collection(
            log.Lines,
            l => Assert.StartsWith($"[BrimPatchSettingProvider](ConvertFromText)From Failed:[{text}][", l.Text),
            l => Assert.StartsWith($"[TaloPatchSettingProvider](ConvertFromText)From Failed:[{text}][", l.Text),
            l => Assert.StartsWith($"[DefaultPatchSettingProvider](ConvertFromText)From Failed:[{text}][", l.Text));
        Assert.Null(new DefaultPatchSettingProvider().ConvertToText(null));
        Assert.StartsWith("[DefaultPatchSettingProvider](ConvertToText)ToJson Failed:[][", log.Lines[^1].Text);
    }

    [Fact]
    public void FullVersionString_IsBuiltOnFirstReadAndKept()
    {
        var doc = new BrimPatchSetting { MajorVersion = 1, MinorVersion = 0, ProtocolVersion = 2, ResourceVersion = 37, VCSNumber = 512 };
        // The parts are joined as major, minor, protocol, resource and VCS number.
        Assert.Equal("1.0.2.37.512", doc.FullVersionString);
        // Once the string has been read, later changes to a part no longer reach it, so set all
        // parts before the first read.
        doc.MajorVersion = 9;
        Assert.Equal("1.0.2.37.512", doc.FullVersionString);
    }

    [Fact]
    public void Paths_JoinTheFileName_AndPassLocalPathsThroughTheContentTransform()
    {
        var provider = new DefaultPatchSettingProvider();
        provider.SetRemoteUrl("http://host/Talo/PatchSetting");
        Assert.Equal("http://host/Talo/PatchSetting/patchSetting.json", provider.GetPatchSettingRemotePath());
        // With or without a trailing slash in the remote URL, the path has a single slash before
        // the file name.
        provider.SetRemoteUrl("http://host/Talo/PatchSetting/");
        Assert.Equal("http://host/Talo/PatchSetting/patchSetting.json", provider.GetPatchSettingRemotePath());
        Assert.Equal("patchSetting.json", provider.GetPatchSettingFileName());

        string saved = AppPaths.PersistentDataPath;
        try
        {
            AppPaths.PersistentDataPath = "/data/zn";
            Assert.Equal("/data/zn/patchSetting.json", provider.GetPatchSettingLocalPath());
            // The transform is set only after the plain path was checked, so the prefix below can
            // only come from it.
            ContentStore.InternalIdTransformFunc = l => "moved:" + l.InternalId;
            Assert.Equal("moved:/data/zn/patchSetting.json", provider.GetPatchSettingLocalPath());
            // This test does not set the packed data folder, so only the two ends of the path are
            // compared.
            Assert.StartsWith("moved:", provider.GetPatchSettingPackPath(), StringComparison.Ordinal);
            Assert.EndsWith("/patchSetting.json", provider.GetPatchSettingPackPath(), StringComparison.Ordinal);
        }
        finally
        {
            // Both values are static, so they are put back even when an assert fails; otherwise
            // later tests would get moved paths.
            ContentStore.InternalIdTransformFunc = null;
            AppPaths.PersistentDataPath = saved;
        }
    }
}
