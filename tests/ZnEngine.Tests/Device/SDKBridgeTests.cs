using System.Reflection;
using hysdk;
using Platform.Core;
using Platform.Device;
using Platform.Input;
using Platform.Scene;
using ZnEngine.SDK;

namespace ZnEngine.Tests.Device;

[Collection("Logger")]
public sealed class SDKBridgeTests : IDisposable
{
    private readonly DeviceEnvironment _env = new();
    private readonly List<(string Method, string Param)> _callbacks = new();

    public void Dispose() => _env.Dispose();

    private SDKBridge Bridge()
    {
        SDKBridge bridge = SDKBridge.Instance!;
        bridge.SetSDKCallback((m, p) => _callbacks.Add((m, p)));
        return bridge;
    }

    private void Answer(string method, string json)
    {
        NativeMessages.Send("SDKBridge", method, json);
        _env.Host.RunFrame();
    }

    [Fact]
    public void Instance_MakesOnePersistentBridge_AndRegistersItsObjectWithTheSdk()
    {
        SDKBridge bridge = SDKBridge.Instance!;
        Assert.Same(bridge, SDKBridge.Instance);
        Assert.Equal("SDKBridge", bridge.SceneObject.Name);
        Assert.Equal(World.PersistentSceneName, bridge.SceneObject.Scene.Name);
        Assert.Equal(new object?[] { "SDKBridge" }, Assert.Single(_env.Activity.CallsOf("setSceneObjectName")));
    }

    [Fact]
    public void Instance_DoesNotAdoptABridgeMadeElsewhere_AndInitThenFailsItsCallback()
    {
        new SceneObject("Other").AddComponent<SDKBridge>();
        Assert.Null(SDKBridge.Instance);
        string? error = null;
        SDKBridge.Init(e => error = e);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Empty(_env.Activity.CallsOf("init"));
    }

    [Fact]
    public void Init_HandsTheBootItsAnswer_EveryTimeTheSdkAnswers()
    {
        var results = new List<string>();
        SDKBridge.Init(results.Add);
        SDKBridge bridge = Bridge();
        Assert.Equal(new object?[] { "" }, Assert.Single(_env.Activity.CallsOf("init")));
        Assert.Contains("[SDKBridge](Init)", _env.Lines);

        Answer("CallInitSuccess", "{}");
        Assert.True(bridge.m_IsInited);
        Answer("CallInitFail", "{\"code\":\"5\",\"msg\":\"offline\"}");
        Answer("CallInitFail", "{\"code\":5}");
        Answer("CallInitFail", "{}");
        Answer("CallInitSuccess", "");

        Assert.Equal(["", "offline", "code:5", "SDK init failed", ""], results);
        Assert.Equal(("OnInitSuccess", ""), _callbacks[0]);
        Assert.Equal(("OnInitFail", "{\n    \"code\": \"5\",\n    \"msg\": \"offline\"\n}"), _callbacks[1]);
        Assert.Equal(("OnInitFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}"), _callbacks[3]);
        Assert.Contains("[SDKBridge](OnInitSuccess)", _env.Lines);
        Assert.Contains("[SDKBridge](OnInitFail) offline", _env.Lines);
        Assert.True(bridge.m_IsInited);
    }

    [Theory]
    [InlineData("CallLoginSuccess", "{\"token\":\"t-1\"}", "OnLoginSuccess", "{\n    \"token\": \"t-1\"\n}")]
    [InlineData("CallLoginSuccess", "{\"other\":1}", "OnLoginSuccess", "{\n    \"token\": \"\"\n}")]
    [InlineData("CallChangeAccountSuccess", "{\"token\":\"t-2\"}", "OnChangeAccountSuccess", "{\n    \"token\": \"t-2\"\n}")]
    [InlineData("CallLoginFail", "{\"msg\":\"m\",\"code\":-3}", "OnLoginFail", "{\n    \"code\": \"-3\",\n    \"msg\": \"m\"\n}")]
    [InlineData("CallShareFail", "garbage", "OnShareFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallExitCancel", "{\"code\":\"1\"}", "OnExitCancel", "{\n    \"code\": \"1\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallAgeAppropriateIconSuccess", "{\"age_appropriate_icon\":\"https://i/12.png\"}", "OnAgeAppropriateIconSuccess", "{\n    \"iconUrl\": \"https://i/12.png\"\n}")]
    [InlineData("CallPerformFeatureSuccess", "{\"a\": [1]}", "OnPerformFeatureSuccess", "{\"a\": [1]}")]
    [InlineData("CallShareSuccess", "{}", "OnShareSuccess", "")]
    [InlineData("CallShareCancel", "", "OnShareCancel", "")]
    [InlineData("CallLogoutSuccess", "", "OnLogoutSuccess", "")]
    [InlineData("CallLogoutFail", "{\"msg\":\"x\"}", "OnLogoutFail", "{\n    \"code\": \"\",\n    \"msg\": \"x\"\n}")]
    [InlineData("CallAuthResultCheckSuccess", "", "OnAuthResultCheckSuccess", "")]
    [InlineData("CallAuthResultCheckFail", "{}", "OnAuthResultCheckFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallAgeAppropriateIconFail", "{}", "OnAgeAppropriateIconFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallPerformFeatureFail", "{}", "OnPerformFeatureFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallRewardedAdSuccess", "", "OnRewardedAdSuccess", "")]
    [InlineData("CallRewardedAdFail", "{}", "OnRewardedAdFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    [InlineData("CallRewardedAdCancel", "", "OnRewardedAdCancel", "")]
    [InlineData("CallChangeAccountFail", "{}", "OnChangeAccountFail", "{\n    \"code\": \"\",\n    \"msg\": \"\"\n}")]
    public void Answers_ReachTheScriptCallback_AsMethodNameAndJson(string call, string json, string method, string param)
    {
        Bridge();
        Answer(call, json);
        Assert.Equal(new[] { (method, param) }, _callbacks);
    }

    [Fact]
    public void LoginSuccess_IsLogged_ButNotItsToken()
    {
        Bridge();
        Answer("CallLoginSuccess", "{\"token\":\"secret-token-1\"}");
        Assert.Contains("[SDKBridge](OnLoginSuccess)", _env.Lines);
        Assert.DoesNotContain(_env.Lines.Concat(_env.Console), l => l.Contains("secret-token-1", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAScriptCallback_AnswersAreDropped_ButInitStillReachesTheBoot()
    {
        string? init = null;
        SDKBridge.Init(e => init = e);
        Answer("CallShareSuccess", "");
        Answer("CallInitSuccess", "{}");
        Assert.Equal("", init);
    }

    [Fact]
    public void InvokeSDKFunction_RunsTheNamedCall_WithTheArgumentOnlyWhenThereIsOne()
    {
        SDKBridge bridge = Bridge();
        Assert.Null(bridge.InvokeSDKFunction("Login", ""));
        Assert.Single(_env.Activity.CallsOf("login"));
        Assert.Contains("[SDKBridge](InvokeSDKFunction) methodName-> Login methodInfo-> True", _env.Lines);
        Assert.Contains("[SDKBridge](Login)", _env.Lines);

        Assert.Null(bridge.InvokeSDKFunction("Init", ""));
        Assert.Null(bridge.InvokeSDKFunction("SetSDKCallback", "x"));
        Assert.Null(bridge.InvokeSDKFunction("login", null));
        Assert.Empty(_env.Activity.CallsOf("init"));
        Assert.Contains("[SDKBridge](InvokeSDKFunction) methodName-> Init methodInfo-> False", _env.Lines);

        Assert.Throws<TargetParameterCountException>(() => bridge.InvokeSDKFunction("OpenWebUrl", ""));
        Assert.Throws<TargetParameterCountException>(() => bridge.InvokeSDKFunction("Login", "extra"));
        Assert.Empty(_env.Activity.CallsOf("openWebUrl"));

        bridge.InvokeSDKFunction("OpenWebUrl", "https://x.example");
        Assert.Single(_env.Activity.CallsOf("openWebUrl"));
        bridge.InvokeSDKFunction("SubmitRole", "{\"roleId\":\"r1\",\"roleLevel\":12}");
        Assert.Contains("\"roleId\": \"r1\"", (string)Assert.Single(_env.Activity.CallsOf("submitRole"))[0]!, StringComparison.Ordinal);
        bridge.InvokeSDKFunction("Share", "{\"shareType\":1}");
        Assert.StartsWith("{\n    \"shareType\": 1,", (string)Assert.Single(_env.Activity.CallsOf("share"))[0]!, StringComparison.Ordinal);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => bridge.InvokeSDKFunction("CreateRole", "{not json"));
        Assert.Empty(_env.Activity.CallsOf("createRole"));

        foreach (string dialog in new[] { "ShowExitDialog", "ShowUserAgreementDialog", "ShowAgeAppropriateDialog", "ShowAuthResultCheckDialog", "GetAgeAppropriateIcon", "ChangeAccount", "UpgradeRole" })
        {
            bridge.InvokeSDKFunction(dialog, dialog == "UpgradeRole" ? "{}" : "");
        }

        Assert.Equal(
            ["showExitDialog", "showUserAgreementDialog", "showAgeAppropriateDialog", "showAuthResultCheckDialog", "getAgeAppropriateIcon", "changeAccount", "upgradeRole"],
            _env.Activity.Calls.TakeLast(7).Select(c => c.Method));
    }

    [Fact]
    public void InvokeSDKFunction_AppConfig_AsJsonOrRecord_AndEmptyWhenTheSdkHasNone()
    {
        SDKBridge bridge = Bridge();
        Assert.Equal("", bridge.InvokeSDKFunction("GetAppConfig", ""));
        var empty = Assert.IsType<HyAppConfigBean>(bridge.InvokeSDKFunction("GetAppConfigNative", null));
        Assert.Equal(("", "", ""), (empty.gameId, empty.partnerId, empty.refer));

        _env.Activity.On("getAppConfig", _ => "{\"gameId\":\"10001\",\"partnerId\":\"1\",\"refer\":\"x\"}");
        string json = "{\n    \"gameId\": \"10001\",\n    \"partnerId\": \"1\",\n    \"refer\": \"x\"\n}";
        Assert.Equal(json, bridge.InvokeSDKFunction("GetAppConfig", ""));
        Assert.Contains("[SDKBridge](GetAppConfig) hyAppConfigBeanJson-> " + json, _env.Lines);
        Assert.Equal("10001", SDKBridge.GetAppConfigNative().gameId);
    }

    private void PressEscape()
    {
        _env.Host.Script(s => s.SetKey(KeyCode.Escape, true));
        _env.Host.Script(s => s.SetKey(KeyCode.Escape, false));
        _env.Host.RunFrames(2);
    }

    [Fact]
    public void BackKey_OpensTheExitDialogOncePerPress_OnlyAfterTheInitSucceeded()
    {
        SDKBridge.Init();
        _env.Host.RunFrame();
        PressEscape();
        Assert.Empty(_env.Activity.CallsOf("showExitDialog"));

        Answer("CallInitSuccess", "{}");
        PressEscape();
        Assert.Single(_env.Activity.CallsOf("showExitDialog"));
        _env.Host.Script(s => s.SetKey(KeyCode.Escape, true));
        _env.Host.RunFrames(3);
        Assert.Equal(2, _env.Activity.CallsOf("showExitDialog").Count);
    }

    [Fact]
    public void ExitConfirm_QuitsAfterTheScriptCallbackRan_EvenWhenItFails()
    {
        SDKBridge bridge = Bridge();
        bool quittingDuringCallback = true;
        bridge.SetSDKCallback((m, _) =>
        {
            quittingDuringCallback = Application.IsQuitting;
            throw new InvalidOperationException("script error");
        });
        Answer("CallExitConfirm", "");
        Assert.False(quittingDuringCallback);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Screenshot_HandsTheSdkAPng()
    {
        Bridge();
        Answer("CallScreenshot", "");
        byte[] png = (byte[])Assert.Single(_env.Activity.CallsOf("screenshotNotify"))[0]!;
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        Assert.Equal(2, png[25]);
    }
}
