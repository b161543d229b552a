using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.Web;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.Tests.Patching;
using Platform.Testing.Web;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.Boot;

[Collection("Logger")]
public sealed class PatchFrontEndTests : IDisposable
{
    private PatchTestEnvironment? _env;
    private int _entered;

    public PatchFrontEndTests() => Patch.s_Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose()
    {
        Patch.s_Reachability = static () => InternetReachability.Current;
        _env?.Dispose();
    }

    private sealed class View
    {
        public required Patch Patch;
        public required Text Notice;
        public required Text Sizes;
        public required Text FailedText;
        public required SceneObject Failed;
        public required SceneObject NoWifi;
        public required Button NoWifiConfirm;
        public required Button FailedConfirm;
        public required Text Fps;
        public required SceneObject TagTemplate;
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        RectTransform rect = go.AddComponent<RectTransform>();
        return rect as T ?? go.AddComponent<T>();
    }

    private static View BuildView()
    {
        var go = new SceneObject("PatchView");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        Patch patch = go.AddComponent<Patch>();
        var failed = new SceneObject("Failed");
        failed.Transform.SetParent(go.Transform);
        failed.SetActive(false);
        var noWifi = new SceneObject("NoWifi");
        noWifi.Transform.SetParent(go.Transform);
        noWifi.SetActive(false);
        var tagRow = new SceneObject("Tags");
        tagRow.Transform.SetParent(go.Transform);
        var template = new SceneObject("TagTemplate");
        template.Transform.SetParent(tagRow.Transform);
        template.AddComponent<RectTransform>();
        Child<Text>(template, "Info");
        Button tagButton = Child<Button>(template, "Button");
        Child<Image>(tagButton.SceneObject, "Progress");
        Child<Text>(tagButton.SceneObject, "Label");
        template.SetActive(false);
        var view = new View
        {
            Patch = patch,
            Notice = Child<Text>(go, "Notice"),
            Sizes = Child<Text>(go, "Sizes"),
            FailedText = Child<Text>(failed, "Text"),
            Failed = failed,
            NoWifi = noWifi,
            NoWifiConfirm = Child<Button>(noWifi, "Confirm"),
            FailedConfirm = Child<Button>(failed, "Confirm"),
            Fps = Child<Text>(go, "Fps"),
            TagTemplate = template,
        };
        patch.processNoticeText = view.Notice;
        patch.downloadSizeText = view.Sizes;
        patch.operationFailedNoticeGo = failed;
        patch.operationFailedNoticeText = view.FailedText;
        patch.operationFailedConfirmButton = view.FailedConfirm;
        patch.noWifiNoticeGO = noWifi;
        patch.noWifiConfirmButton = view.NoWifiConfirm;
        patch.fpsText = view.Fps;
        patch.silentDownloadTagGO = template;
        go.SetActive(true);
        return view;
    }

    private static TaloPatchSetting Talo(int version, bool tags = false) => new() { m_ResourceVersion = version, m_EnableSilentDownloadTag = tags };

    private PatchTestEnvironment Env(bool remote = true)
    {
        _env = new PatchTestEnvironment(remote: remote);
        _env.Initialize();
        return _env;
    }

    private View Start(PatchTestEnvironment env, TaloPatchSetting remote, TaloPatchSettingProvider? provider = null)
    {
        provider ??= new TaloPatchSettingProvider();
        provider.RemotePatchSetting = remote;
        View view = BuildView();
        view.Patch.Init(() => _entered++, provider, true, Talo(1), remote);
        return view;
    }

    private static void PublishForcedAndSilent(PatchTestEnvironment env, int silentTags = 1)
    {
        File.WriteAllText(Path.Combine(env.ContentDir, "f.txt"), new string('f', 3000));
        var groups = new JsonArray { PatchTestEnvironment.Group("Forced", true, ("Assets/F/f.txt", "f.txt")) };
        for (int tag = 1; tag <= silentTags; tag++)
        {
            File.WriteAllText(Path.Combine(env.ContentDir, "s" + tag + ".txt"), new string('s', 2000 * tag));
            groups.Add(PatchTestEnvironment.Group("Silent" + tag, true, true, tag, ("Assets/S/s" + tag + ".txt", "s" + tag + ".txt")));
        }

        env.Publish(groups);
    }

    [Fact]
    public void NotInRemoteMode_EntersAtOnce_DestroysThePatchManager_AndAsksNoNetwork()
    {
        PatchTestEnvironment env = Env(remote: false);
        PatchManager manager = env.PM;
        View view = Start(env, Talo(2));
        env.Host.RunFrames(3);
        Assert.Equal("没有开启远程模式，正在进入游戏", view.Notice.TextValue);
        Assert.Equal(1, _entered);
        Assert.Equal(EPatchStage.Finished, view.Patch.CurrentStage);
        Assert.True(manager.IsDestroyed);
        Assert.Empty(env.Cdn.RequestLog);
    }

    [Fact]
    public void EqualResourceVersions_EnterOnTheFirstFrames_WithoutACatalogCheck()
    {
        PatchTestEnvironment env = Env();
        View view = Start(env, Talo(1));
        env.Host.RunFrames(4);
        Assert.Equal("已经是最新资源版本，正在进入游戏", view.Notice.TextValue);
        Assert.Equal(1, _entered);
        Assert.Empty(env.Cdn.RequestLog);
    }

    [Fact]
    public void OnMobileData_TheNoticeWaitsForItsButton_ThenForcedAndTaggedSilentDownloadsEnterTheGame()
    {
        PatchTestEnvironment env = Env();
        PublishForcedAndSilent(env, silentTags: 2);
        Patch.s_Reachability = static () => NetworkReachability.ReachableViaCarrierDataNetwork;
        View view = Start(env, Talo(2, tags: true));
        Assert.True(env.RunUntil(() => view.Patch.CurrentStage == EPatchStage.CheckIsWifi));
        env.Host.RunFrames(30);
        Assert.Equal(EPatchStage.CheckIsWifi, view.Patch.CurrentStage);
        Assert.True(view.NoWifi.ActiveSelf);
        Assert.Equal("资源更新检查完毕，等待下载", view.Notice.TextValue);
        Assert.StartsWith("立即下载部分文件大小:", view.Sizes.TextValue, StringComparison.Ordinal);

        view.NoWifiConfirm.OnClick.Invoke();
        Assert.False(view.NoWifi.ActiveSelf);
        Assert.True(env.RunUntil(() => _entered == 1, 20), view.Notice.TextValue);
        Assert.Equal("下载完毕，正在进入游戏", view.Notice.TextValue);
        Assert.Equal(EPatchStage.SilentDownloading, view.Patch.CurrentStage);

        // One button per silent tag, both done and hidden; the run finished and the manager went with it.
        Assert.Equal([1, 2], view.Patch.SilentDownloadTagObjects.Select(t => (int)t.TagIndex));
        Assert.All(view.Patch.SilentDownloadTagObjects, t => Assert.True(t.IsDone));
        Assert.Null(view.Patch.CurrentSilentDownloadTagObject);
        env.Host.RunFrames(3);
        Assert.Null(PatchManager.Instance);
        env.Manager = null;
    }

    [Fact]
    public void AFailedCatalogCheck_ShowsTheNotice_NoNetworkHoldsIt_ThenTheRetryPatchesAndEnters()
    {
        PatchTestEnvironment env = Env();
        PublishForcedAndSilent(env, silentTags: 0);
        env.Cdn.Mode = Platform.Testing.Web.LoopbackMode.NotFound;
        View view = Start(env, Talo(2));
        Assert.True(env.RunUntil(() => view.Patch.IsOperationFailedNoticeShown, 20));
        Assert.Equal(EPatchStage.CheckingRemoteCatalog, view.Patch.CurrentStage);
        Assert.Equal("检查清单信息失败，请重试", view.FailedText.TextValue);

        // Confirmed without a network: "没有网络" until it is back; then the check runs again.
        Patch.s_Reachability = static () => NetworkReachability.NotReachable;
        view.FailedConfirm.OnClick.Invoke();
        env.Host.RunFrames(3);
        Assert.True(view.Failed.ActiveSelf);
        Assert.Equal("没有网络", view.FailedText.TextValue);
        Patch.s_Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        env.Cdn.Mode = Platform.Testing.Web.LoopbackMode.Normal;
        view.FailedConfirm.OnClick.Invoke();
        Assert.True(env.RunUntil(() => view.Patch.CurrentStage == EPatchStage.ForceDownloading || _entered > 0, 20));

        // With the network back the check, the forced download and the entry follow.
        Assert.True(env.RunUntil(() => view.Patch.IsOperationFailedNoticeShown || _entered > 0, 20));
        Assert.Equal(1, _entered);
        Assert.Equal("下载完毕，正在进入游戏", view.Notice.TextValue);
        env.Manager = null;
    }

    [Fact]
    public void TagClicks_StartStopAndSwitch_AndARefusedStopChangesNothing()
    {
        PatchTestEnvironment env = Env();
        PublishForcedAndSilent(env, silentTags: 2);
        Assert.Equal((true, true), env.Check());
        Assert.Empty(env.Update().Errors);
        View view = Start(env, Talo(2, tags: true));
        Patch.SilentDownloadTagObject one = view.Patch.AddSilentDownloadTagObject(0, 4194304, 1);
        Patch.SilentDownloadTagObject two = view.Patch.AddSilentDownloadTagObject(0, 4194304, 2);

        // A click starts a tag; a click on another stops it and starts that one; a click on the current one stops it.
        Assert.True(view.Patch.OnSilentDownloadTagObjectClick(one));
        Assert.Same(one, view.Patch.CurrentSilentDownloadTagObject);
        Assert.True(one.IsDownloading);
        Assert.True(view.Patch.OnSilentDownloadTagObjectClick(two));
        Assert.Same(two, view.Patch.CurrentSilentDownloadTagObject);
        Assert.False(one.IsDownloading);
        Assert.True(two.IsDownloading);
        Assert.True(view.Patch.OnSilentDownloadTagObjectClick(two));
        Assert.Null(view.Patch.CurrentSilentDownloadTagObject);
        Assert.False(two.IsDownloading);

        // Stopped behind the front-end's back: the manager refuses to stop tag 1 again, and the click changes nothing.
        Assert.True(view.Patch.OnSilentDownloadTagObjectClick(one));
        Assert.True(env.PM.StopSilentDownload(1));
        Assert.False(view.Patch.OnSilentDownloadTagObjectClick(two));
        Assert.Same(one, view.Patch.CurrentSilentDownloadTagObject);
        Assert.True(one.IsDownloading);
        Assert.False(two.IsDownloading);
        env.Manager = env.PM;
    }

    [Fact]
    public void Texts_SizesTagInfoTransformAndFrameRate()
    {
        Assert.Equal("立即下载部分文件大小:3 MB\n边玩边下部分文件大小:5 MB\n总更新量大小:8 MB", Patch.SizeText(3 * 1048576, 5 * 1048576));
        Assert.Equal("http://cdn/x/catalog.hash", Patch.TestCatalogURLTransform("http://cdn/x/catalog.hash"));
        Assert.Equal("http://cdn/Catalog_1.hash", Patch.TestCatalogURLTransform("http://cdn/ServerData/Android/catalog_1.hash"));
        Assert.Equal("a/Catalog", Patch.TestCatalogURLTransform("a/ServerData/x"));

        using var fixture = new BootViewFixture();
        View view = BuildView();
        Patch.SilentDownloadTagObject tag = view.Patch.AddSilentDownloadTagObject(5242880, 10485760, 3);
        Assert.Equal("Tag：3\n总大小:10 MB\n当前进度：50.0 %", tag.GameObject!.Transform.Find("Info")!.SceneObject.GetComponent<Text>()!.TextValue);
        tag.IsDownloading = true;
        Assert.Equal("停止下载", tag.GameObject!.Transform.Find("Button/Label")!.SceneObject.GetComponent<Text>()!.TextValue);

        fixture.Frames(28);
        Assert.Equal(string.Empty, view.Fps.TextValue);
        fixture.Frames(3);
        Assert.Equal("60.00", view.Fps.TextValue);

        // The next update comes half a second later, not earlier.
        view.Fps.TextValue = "-";
        fixture.Frames(28);
        Assert.Equal("-", view.Fps.TextValue);
        fixture.Frames(3);
        Assert.Equal("60.00", view.Fps.TextValue);
    }

    [Theory]
    [InlineData(2, new float[] { -85, 85 })]
    [InlineData(3, new float[] { -170, 0, 170 })]
    public void TagButtonsStandInACentredRow(int count, float[] expected)
    {
        using var fixture = new BootViewFixture();
        View view = BuildView();
        var xs = new List<float>();
        for (int i = 0; i < count; i++)
        {
            view.Patch.AddSilentDownloadTagObject(0, 4194304, (sbyte)(i + 1));
        }

        for (int i = 0; i < count; i++)
        {
            Patch.SilentDownloadTagObject tag = view.Patch.SilentDownloadTagObjects[i];
            tag.ResetPosition(i, count);
            xs.Add(tag.GameObject!.GetComponent<RectTransform>()!.AnchoredPosition.X);
        }

        Assert.Equal(expected, xs);
    }
}
