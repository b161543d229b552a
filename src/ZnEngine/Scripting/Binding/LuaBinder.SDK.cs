using hysdk;
using Platform.Lua;
using ZnEngine.SDK;

namespace ZnEngine.Core;

// Registration of the SDK bridge: the listener's CallX and OnX methods in "hysdk", the bridge in "ZnEngine.SDK".
public static partial class LuaBinder
{
    private static void BindSdk(LuaEnv env)
    {
        const string sdk = "hysdk";
        env.RegisterClass<HyFailBean>(sdk)
            .Constructor(() => new HyFailBean())
            .Field("code", b => b.code, (b, v) => b.code = v ?? string.Empty)
            .Field("msg", b => b.msg, (b, v) => b.msg = v ?? string.Empty)
            .Build();
        env.RegisterClass<HyLoginBean>(sdk)
            .Constructor(() => new HyLoginBean())
            .Field("token", b => b.token, (b, v) => b.token = v ?? string.Empty)
            .Build();
        env.RegisterClass<AgeAppropriateIconBean>(sdk)
            .Constructor(() => new AgeAppropriateIconBean())
            .Field("iconUrl", b => b.iconUrl, (b, v) => b.iconUrl = v ?? string.Empty)
            .Build();
        env.RegisterClass<HyAppConfigBean>(sdk)
            .Constructor(() => new HyAppConfigBean())
            .Field("gameId", b => b.gameId, (b, v) => b.gameId = v ?? string.Empty)
            .Field("partnerId", b => b.partnerId, (b, v) => b.partnerId = v ?? string.Empty)
            .Field("refer", b => b.refer, (b, v) => b.refer = v ?? string.Empty)
            .Build();

        env.RegisterClass<HySDKListener>(sdk)
            .Method("CallInitSuccess", (HySDKListener l, string json) => l.CallInitSuccess(json))
            .Method("CallInitFail", (HySDKListener l, string json) => l.CallInitFail(json))
            .Method("CallLoginSuccess", (HySDKListener l, string json) => l.CallLoginSuccess(json))
            .Method("CallLoginFail", (HySDKListener l, string json) => l.CallLoginFail(json))
            .Method("CallChangeAccountSuccess", (HySDKListener l, string json) => l.CallChangeAccountSuccess(json))
            .Method("CallChangeAccountFail", (HySDKListener l, string json) => l.CallChangeAccountFail(json))
            .Method("CallShareSuccess", (HySDKListener l, string json) => l.CallShareSuccess(json))
            .Method("CallShareFail", (HySDKListener l, string json) => l.CallShareFail(json))
            .Method("CallShareCancel", (HySDKListener l, string json) => l.CallShareCancel(json))
            .Method("CallScreenshot", (HySDKListener l, string json) => l.CallScreenshot(json))
            .Method("CallLogoutSuccess", (HySDKListener l, string json) => l.CallLogoutSuccess(json))
            .Method("CallLogoutFail", (HySDKListener l, string json) => l.CallLogoutFail(json))
            .Method("CallExitConfirm", (HySDKListener l, string json) => l.CallExitConfirm(json))
            .Method("CallExitCancel", (HySDKListener l, string json) => l.CallExitCancel(json))
            .Method("CallAuthResultCheckSuccess", (HySDKListener l, string json) => l.CallAuthResultCheckSuccess(json))
            .Method("CallAuthResultCheckFail", (HySDKListener l, string json) => l.CallAuthResultCheckFail(json))
            .Method("CallAgeAppropriateIconSuccess", (HySDKListener l, string json) => l.CallAgeAppropriateIconSuccess(json))
            .Method("CallAgeAppropriateIconFail", (HySDKListener l, string json) => l.CallAgeAppropriateIconFail(json))
            .Method("CallPerformFeatureSuccess", (HySDKListener l, string json) => l.CallPerformFeatureSuccess(json))
            .Method("CallPerformFeatureFail", (HySDKListener l, string json) => l.CallPerformFeatureFail(json))
            .Method("CallRewardedAdSuccess", (HySDKListener l, string json) => l.CallRewardedAdSuccess(json))
            .Method("CallRewardedAdFail", (HySDKListener l, string json) => l.CallRewardedAdFail(json))
            .Method("CallRewardedAdCancel", (HySDKListener l, string json) => l.CallRewardedAdCancel(json))
            .Method("OnInitSuccess", (HySDKListener l) => l.OnInitSuccess())
            .Method("OnInitFail", (HySDKListener l, HyFailBean b) => l.OnInitFail(b))
            .Method("OnLoginSuccess", (HySDKListener l, HyLoginBean b) => l.OnLoginSuccess(b))
            .Method("OnLoginFail", (HySDKListener l, HyFailBean b) => l.OnLoginFail(b))
            .Method("OnChangeAccountSuccess", (HySDKListener l, HyLoginBean b) => l.OnChangeAccountSuccess(b))
            .Method("OnChangeAccountFail", (HySDKListener l, HyFailBean b) => l.OnChangeAccountFail(b))
            .Method("OnShareSuccess", (HySDKListener l) => l.OnShareSuccess())
            .Method("OnShareFail", (HySDKListener l, HyFailBean b) => l.OnShareFail(b))
            .Method("OnShareCancel", (HySDKListener l) => l.OnShareCancel())
            .Method("OnLogoutSuccess", (HySDKListener l) => l.OnLogoutSuccess())
            .Method("OnLogoutFail", (HySDKListener l, HyFailBean b) => l.OnLogoutFail(b))
            .Method("OnExitConfirm", (HySDKListener l) => l.OnExitConfirm())
            .Method("OnExitCancel", (HySDKListener l, HyFailBean b) => l.OnExitCancel(b))
            .Method("OnAuthResultCheckSuccess", (HySDKListener l) => l.OnAuthResultCheckSuccess())
            .Method("OnAuthResultCheckFail", (HySDKListener l, HyFailBean b) => l.OnAuthResultCheckFail(b))
            .Method("OnAgeAppropriateIconSuccess", (HySDKListener l, AgeAppropriateIconBean b) => l.OnAgeAppropriateIconSuccess(b))
            .Method("OnAgeAppropriateIconFail", (HySDKListener l, HyFailBean b) => l.OnAgeAppropriateIconFail(b))
            .Method("OnPerformFeatureSuccess", (HySDKListener l, string json) => l.OnPerformFeatureSuccess(json))
            .Method("OnPerformFeatureFail", (HySDKListener l, HyFailBean b) => l.OnPerformFeatureFail(b))
            .Method("OnRewardedAdSuccess", (HySDKListener l) => l.OnRewardedAdSuccess())
            .Method("OnRewardedAdFail", (HySDKListener l, HyFailBean b) => l.OnRewardedAdFail(b))
            .Method("OnRewardedAdCancel", (HySDKListener l) => l.OnRewardedAdCancel())
            .Build();

        // Registered after its base class, whose members it takes over.
        env.RegisterClass<SDKBridge>("ZnEngine.SDK")
            .StaticProperty("Instance", () => SDKBridge.Instance)
            .Method("InvokeSDKFunction", (SDKBridge b, string? methodName, string? param) => b.InvokeSDKFunction(methodName, param))
            .Method("SetSDKCallback", (SDKBridge b, Action<string, string>? callback) => b.SetSDKCallback(callback))
            .Build();
    }
}
