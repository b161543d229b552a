using Platform.Core;
using Platform.Device;
using Platform.Rendering;
using Platform.Scene;

namespace hysdk;

/// <summary>
/// The receiving half of the SDK bridge: the publisher's Android layer answers each call by sending a CallX message
/// with one JSON text to this component's scene object; each CallX reads its record and calls the matching OnX.
/// </summary>
/// <remarks>
/// A key that the JSON object lacks reads as "". An answer that is not JSON at all reads as an object without keys.
/// Main thread only: the messages are delivered at the start of a frame.
/// </remarks>
public abstract class HySDKListener : Behaviour, INativeMessageReceiver
{
    private static readonly NativeMethodTable<HySDKListener> s_Methods = new NativeMethodTable<HySDKListener>()
        .Add(nameof(CallInitSuccess), static (l, s) => l.CallInitSuccess(s))
        .Add(nameof(CallInitFail), static (l, s) => l.CallInitFail(s))
        .Add(nameof(CallLoginSuccess), static (l, s) => l.CallLoginSuccess(s))
        .Add(nameof(CallLoginFail), static (l, s) => l.CallLoginFail(s))
        .Add(nameof(CallChangeAccountSuccess), static (l, s) => l.CallChangeAccountSuccess(s))
        .Add(nameof(CallChangeAccountFail), static (l, s) => l.CallChangeAccountFail(s))
        .Add(nameof(CallShareSuccess), static (l, s) => l.CallShareSuccess(s))
        .Add(nameof(CallShareFail), static (l, s) => l.CallShareFail(s))
        .Add(nameof(CallShareCancel), static (l, s) => l.CallShareCancel(s))
        .Add(nameof(CallScreenshot), static (l, s) => l.CallScreenshot(s))
        .Add(nameof(CallLogoutSuccess), static (l, s) => l.CallLogoutSuccess(s))
        .Add(nameof(CallLogoutFail), static (l, s) => l.CallLogoutFail(s))
        .Add(nameof(CallExitConfirm), static (l, s) => l.CallExitConfirm(s))
        .Add(nameof(CallExitCancel), static (l, s) => l.CallExitCancel(s))
        .Add(nameof(CallAuthResultCheckSuccess), static (l, s) => l.CallAuthResultCheckSuccess(s))
        .Add(nameof(CallAuthResultCheckFail), static (l, s) => l.CallAuthResultCheckFail(s))
        .Add(nameof(CallAgeAppropriateIconSuccess), static (l, s) => l.CallAgeAppropriateIconSuccess(s))
        .Add(nameof(CallAgeAppropriateIconFail), static (l, s) => l.CallAgeAppropriateIconFail(s))
        .Add(nameof(CallPerformFeatureSuccess), static (l, s) => l.CallPerformFeatureSuccess(s))
        .Add(nameof(CallPerformFeatureFail), static (l, s) => l.CallPerformFeatureFail(s))
        .Add(nameof(CallRewardedAdSuccess), static (l, s) => l.CallRewardedAdSuccess(s))
        .Add(nameof(CallRewardedAdFail), static (l, s) => l.CallRewardedAdFail(s))
        .Add(nameof(CallRewardedAdCancel), static (l, s) => l.CallRewardedAdCancel(s));

    /// <summary>The names of the CallX methods the Android layer may send.</summary>
    public static IEnumerable<string> MessageNames => s_Methods.Names;

    bool INativeMessageReceiver.ReceiveNativeMessage(string method, string text) => s_Methods.Invoke(this, method, text);

    public void CallInitSuccess(string json) => OnInitSuccess();

    public void CallInitFail(string json) => OnInitFail(ReadFail(json));

    public void CallLoginSuccess(string json) => OnLoginSuccess(ReadLogin(json));

    public void CallLoginFail(string json) => OnLoginFail(ReadFail(json));

    public void CallChangeAccountSuccess(string json) => OnChangeAccountSuccess(ReadLogin(json));

    public void CallChangeAccountFail(string json) => OnChangeAccountFail(ReadFail(json));

    public void CallShareSuccess(string json) => OnShareSuccess();

    public void CallShareFail(string json) => OnShareFail(ReadFail(json));

    public void CallShareCancel(string json) => OnShareCancel();

    /// <summary>Captures the screen as a 24-bit PNG and hands it to the SDK.</summary>
    public void CallScreenshot(string json)
    {
        int width = Screen.Width, height = Screen.Height;
        Color32[] pixels = RenderSystem.ReadPixels(null, 0, 0, width, height);
        HySDK.ScreenshotNotify(ImageConversion.EncodeToPNG(pixels, width, height, withAlpha: false));
    }

    public void CallLogoutSuccess(string json) => OnLogoutSuccess();

    public void CallLogoutFail(string json) => OnLogoutFail(ReadFail(json));

    public void CallExitConfirm(string json) => OnExitConfirm();

    public void CallExitCancel(string json) => OnExitCancel(ReadFail(json));

    public void CallAuthResultCheckSuccess(string json) => OnAuthResultCheckSuccess();

    public void CallAuthResultCheckFail(string json) => OnAuthResultCheckFail(ReadFail(json));

    public void CallAgeAppropriateIconSuccess(string json) =>
        OnAgeAppropriateIconSuccess(new AgeAppropriateIconBean { iconUrl = HyJsonReader.Parse(json, strict: false).GetString("age_appropriate_icon") });

    public void CallAgeAppropriateIconFail(string json) => OnAgeAppropriateIconFail(ReadFail(json));

    public void CallPerformFeatureSuccess(string json) => OnPerformFeatureSuccess(json);

    public void CallPerformFeatureFail(string json) => OnPerformFeatureFail(ReadFail(json));

    public void CallRewardedAdSuccess(string json) => OnRewardedAdSuccess();

    public void CallRewardedAdFail(string json) => OnRewardedAdFail(ReadFail(json));

    public void CallRewardedAdCancel(string json) => OnRewardedAdCancel();

    public abstract void OnInitSuccess();

    public abstract void OnInitFail(HyFailBean failBean);

    public abstract void OnLoginSuccess(HyLoginBean loginBean);

    public abstract void OnLoginFail(HyFailBean failBean);

    public abstract void OnChangeAccountSuccess(HyLoginBean loginBean);

    public abstract void OnChangeAccountFail(HyFailBean failBean);

    public abstract void OnShareSuccess();

    public abstract void OnShareFail(HyFailBean failBean);

    public abstract void OnShareCancel();

    public abstract void OnLogoutSuccess();

    public abstract void OnLogoutFail(HyFailBean failBean);

    public abstract void OnExitConfirm();

    public abstract void OnExitCancel(HyFailBean failBean);

    public abstract void OnAuthResultCheckSuccess();

    public abstract void OnAuthResultCheckFail(HyFailBean failBean);

    public abstract void OnAgeAppropriateIconSuccess(AgeAppropriateIconBean iconBean);

    public abstract void OnAgeAppropriateIconFail(HyFailBean failBean);

    public abstract void OnPerformFeatureSuccess(string json);

    public abstract void OnPerformFeatureFail(HyFailBean failBean);

    public abstract void OnRewardedAdSuccess();

    public abstract void OnRewardedAdFail(HyFailBean failBean);

    public abstract void OnRewardedAdCancel();

    private static HyFailBean ReadFail(string json)
    {
        HyJsonReader reader = HyJsonReader.Parse(json, strict: false);
        return new HyFailBean { msg = reader.GetString("msg"), code = reader.GetString("code") };
    }

    private static HyLoginBean ReadLogin(string json) => new() { token = HyJsonReader.Parse(json, strict: false).GetString("token") };
}
