namespace hysdk;

/// <summary>The static facade of the publisher SDK; every call forwards to <see cref="HySupportAndroid"/>.</summary>
/// <remarks>Main thread only; not visible to the scripts.</remarks>
public static class HySDK
{
    public static HySDKType GetSDKType() => HySupportAndroid.GetInstance().GetSDKType();

    public static void SetListener(HySDKListener? listener) => HySupportAndroid.GetInstance().SetListener(listener);

    public static void Init() => HySupportAndroid.GetInstance().Init();

    public static void Login() => HySupportAndroid.GetInstance().Login();

    public static void ChangeAccount() => HySupportAndroid.GetInstance().ChangeAccount();

    public static void Share(HyShareInfo? shareInfo) => HySupportAndroid.GetInstance().Share(shareInfo);

    public static void CreateRole(HyRoleInfo? roleInfo) => HySupportAndroid.GetInstance().CreateRole(roleInfo);

    public static void UpgradeRole(HyRoleInfo? roleInfo) => HySupportAndroid.GetInstance().UpgradeRole(roleInfo);

    public static void SubmitRole(HyRoleInfo? roleInfo) => HySupportAndroid.GetInstance().SubmitRole(roleInfo);

    public static void OpenWebUrl(string? url) => HySupportAndroid.GetInstance().OpenWebUrl(url);

    public static HyAppConfigBean? GetAppConfig() => HySupportAndroid.GetInstance().GetAppConfig();

    public static bool CanSupportFunction(HyFunctionType functionType) => HySupportAndroid.GetInstance().CanSupportFunction(functionType);

    public static string WriteBytesToFile(string fileName, byte[] data) => HySupportAndroid.GetInstance().WriteBytesToFile(fileName, data);

    public static void ScreenshotNotify(byte[] data) => HySupportAndroid.GetInstance().ScreenshotNotify(data);

    public static void ShowExitDialog() => HySupportAndroid.GetInstance().ShowExitDialog();

    public static void ShowUserAgreementDialog() => HySupportAndroid.GetInstance().ShowUserAgreementDialog();

    public static void GetAgeAppropriateIcon() => HySupportAndroid.GetInstance().GetAgeAppropriateIcon();

    public static void ShowAgeAppropriateDialog() => HySupportAndroid.GetInstance().ShowAgeAppropriateDialog();

    public static void ShowAuthResultCheckDialog() => HySupportAndroid.GetInstance().ShowAuthResultCheckDialog();

    public static void PerformFeature(HyPerformFeatureInfo? info) => HySupportAndroid.GetInstance().PerformFeature(info);

    public static void ManageAccount() => HySupportAndroid.GetInstance().ManageAccount();

    public static void OpenCustomerService() => HySupportAndroid.GetInstance().OpenCustomerService();

    public static void ShowRewardedAd(Dictionary<string, string>? param) => HySupportAndroid.GetInstance().ShowRewardedAd(param);

    public static void ReportGameEvent(HyGameEventInfo? info) => HySupportAndroid.GetInstance().ReportGameEvent(info);

    public static void ReportCustomEvent(HyCustomEventInfo? info) => HySupportAndroid.GetInstance().ReportCustomEvent(info);

    public static void OpenCommunity() => HySupportAndroid.GetInstance().OpenCommunity();

    public static void OpenPrivacySettings() => HySupportAndroid.GetInstance().OpenPrivacySettings();
}
