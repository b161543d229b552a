using hysdk;
using Platform.Core;
using Platform.Device;
using ZnEngine.SDK;

namespace ZnEngine.Tests.Device;

[Collection("Logger")]
public sealed class HySdkTests : IDisposable
{
    private readonly DeviceEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private string SentText(string method) => (string)Assert.Single(_env.Activity.CallsOf(method))[0]!;

    [Theory]
    [InlineData(1, HySDKType.SDK_TYPE_CHINA)]
    [InlineData(2, HySDKType.SDK_TYPE_OVERSEAS)]
    [InlineData(3, HySDKType.SDK_TYPE_UNKNOWN)]
    [InlineData(0, HySDKType.SDK_TYPE_UNKNOWN)]
    [InlineData(-1, HySDKType.SDK_TYPE_UNKNOWN)]
    public void GetSDKType_MapsTheActivitysAnswer(int answer, HySDKType expected)
    {
        _env.Activity.On("getSDKType", _ => answer);
        Assert.Equal(expected, HySDK.GetSDKType());
        Assert.Empty(Assert.Single(_env.Activity.CallsOf("getSDKType")));
    }

    [Fact]
    public void Share_WritesIndentedJson_InDeclarationOrder_WithEnumsAsNumbers()
    {
        HySDK.Share(new HyShareInfo
        {
            shareType = HyShareType.SHARE_TYPE_LINK, sharePlatform = HySharePlatform.SHARE_PLATFORM_QQ, title = "标题 \"q\"",
            describe = "d", url = "https://x.example/a?b=1", thumbLocalPath = "", imageLocalPath = "/i.png",
        });
        Assert.Equal(
            "{\n    \"shareType\": 2,\n    \"sharePlatform\": 102,\n    \"title\": \"标题 \\\"q\\\"\",\n    \"describe\": \"d\",\n"
            + "    \"url\": \"https://x.example/a?b=1\",\n    \"thumbLocalPath\": \"\",\n    \"imageLocalPath\": \"/i.png\"\n}",
            SentText("share"));
    }

    [Fact]
    public void GameEvent_NestsTheRole_OrWritesNull_AndCustomEventsWriteTheirMap()
    {
        var role = new HyRoleInfo { serverId = "s1", roleLevel = 30, roleCreateTime = 1700000000123L, roleBalance = "9" };
        HySDK.ReportGameEvent(new HyGameEventInfo { loginFlag = true, eventName = HyGameEventInfo.EVENT_EXIT_GAME, roleInfo = role, eventData = "e" });
        HySDK.ReportGameEvent(new HyGameEventInfo { eventName = "x" });
        HySDK.ReportCustomEvent(new HyCustomEventInfo { eventName = "c", eventParams = new() { ["n"] = 1.5, ["t"] = "v", ["b"] = false, ["z"] = null } });
        HySDK.ReportCustomEvent(new HyCustomEventInfo { eventName = "empty", eventParams = new() });

        List<object?[]> events = _env.Activity.CallsOf("reportGameEvent");
        Assert.Equal(
            "{\n    \"loginFlag\": true,\n    \"eventName\": \"exitgame\",\n    \"roleInfo\": {\n        \"serverId\": \"s1\",\n"
            + "        \"serverName\": \"\",\n        \"roleId\": \"\",\n        \"roleName\": \"\",\n        \"roleLevel\": 30,\n"
            + "        \"vipLevel\": 0,\n        \"partyName\": \"\",\n        \"roleCreateTime\": 1700000000123,\n"
            + "        \"roleUpgradeTime\": 0,\n        \"serverTime\": 0,\n        \"userBalance\": \"\",\n        \"roleBalance\": \"9\"\n"
            + "    },\n    \"eventData\": \"e\"\n}",
            events[0][0]);
        Assert.Equal("{\n    \"loginFlag\": false,\n    \"eventName\": \"x\",\n    \"roleInfo\": null,\n    \"eventData\": \"\"\n}", events[1][0]);

        List<object?[]> customs = _env.Activity.CallsOf("reportCustomEvent");
        Assert.Equal(
            "{\n    \"eventName\": \"c\",\n    \"eventDescribe\": \"\",\n    \"eventParams\": {\n        \"n\": 1.5,\n        \"t\": \"v\",\n"
            + "        \"b\": false,\n        \"z\": null\n    }\n}",
            customs[0][0]);
        Assert.Equal("{\n    \"eventName\": \"empty\",\n    \"eventDescribe\": \"\",\n    \"eventParams\": {}\n}", customs[1][0]);
    }

    [Fact]
    public void MissingRecords_LogTheirTextsAndSendNothing_OrSendTheTextNull()
    {
        HySDK.Share(null);
        HySDK.CreateRole(null);
        HySDK.UpgradeRole(null);
        HySDK.SubmitRole(null);
        HySDK.OpenWebUrl("");
        HySDK.OpenWebUrl(null);
        Assert.Empty(_env.Activity.Calls);
        Assert.Equal(
            ["调用分享失败，分享信息为空", "调用创建角色失败，角色信息为空", "调用升级角色失败，角色信息为空", "调用角色进服失败，角色信息为空", "调用打开链接失败，链接为空", "调用打开链接失败，链接为空"],
            _env.Log.Console.Where(c => c.Type == LogType.Error).Select(c => c.Text));

        HySDK.PerformFeature(null);
        HySDK.ShowRewardedAd(null);
        HySDK.ReportGameEvent(null);
        HySDK.ReportCustomEvent(null);
        Assert.All(_env.Activity.Calls, c => Assert.Equal("null", c.Args[0]));
        Assert.Equal(4, _env.Activity.Calls.Count);
    }

    [Fact]
    public void OpenWebUrl_SendsAnObjectWhoseOnlyKeyIsUrl_AndTheOtherCallsTheirArguments()
    {
        HySDK.OpenWebUrl("https://x.example");
        Assert.Equal("{\n    \"url\": \"https://x.example\"\n}", SentText("openWebUrl"));

        HySDK.ShowRewardedAd(new Dictionary<string, string> { ["placement"] = "daily" });
        Assert.Equal("{\n    \"placement\": \"daily\"\n}", SentText("showRewardedAd"));
        _env.Activity.On("canSupportFunction", args => args is [10008]);
        Assert.True(HySDK.CanSupportFunction(HyFunctionType.FUNCTION_EXIT_DIALOG));
        HySDK.Init();
        HySDK.GetAgeAppropriateIcon();
        HySDK.ScreenshotNotify([1, 2]);
        Assert.Equal(new object?[] { "" }, Assert.Single(_env.Activity.CallsOf("init")));
        Assert.Empty(Assert.Single(_env.Activity.CallsOf("getAgeAppropriateIcon")));
        Assert.Equal(new byte[] { 1, 2 }, Assert.Single(_env.Activity.CallsOf("screenshotNotify"))[0]);
    }

    [Fact]
    public void SetListener_ChecksTheListenerAndTheActivity()
    {
        HySDK.SetListener(null);
        Assert.Contains((LogType.Error, "set HySDKListener error, listener is null"), _env.Log.Console);
        Assert.Empty(_env.Activity.Calls);

        var listener = new Platform.Scene.SceneObject("Listener").AddComponent<ZnEngine.SDK.SDKBridge>();
        HySDK.SetListener(listener);
        Assert.Equal(new object?[] { "Listener" }, Assert.Single(_env.Activity.CallsOf("setSceneObjectName")));

        HySupportAndroid.Reset();
        PublisherRuntime.PublisherActivity = null;
        HySDK.SetListener(listener);
        Assert.Contains((LogType.Error, "setListener error, current activity is null"), _env.Log.Console);
        Assert.Single(_env.Activity.CallsOf("setSceneObjectName"));
    }

    [Theory]
    [InlineData("{\"gameId\":\"7\",\"partnerId\":\"2\",\"refer\":\"r\"}", "7", "2", "r")]
    [InlineData("{\"gameId\":7}", "7", "", "")]
    [InlineData("", null, null, null)]
    [InlineData("not json", null, null, null)]
    [InlineData(null, null, null, null)]
    public void GetAppConfig_ReadsByKey_AndNoObjectIsNoRecord(string? answer, string? gameId, string? partnerId, string? refer)
    {
        _env.Activity.On("getAppConfig", _ => answer);
        HyAppConfigBean? config = HySDK.GetAppConfig();
        Assert.Equal((gameId, partnerId, refer), (config?.gameId, config?.partnerId, config?.refer));
    }
}
