using Platform.Core;
using ZnEngine.SDK;

namespace hysdk;

/// <summary>Performs every SDK call on the engine's current activity, which the publisher's Android layer extends.</summary>
/// <remarks>
/// Records travel as indented JSON text; answers come back later as messages to the listener's scene object.
/// The activity is read once, when the instance is made on the first SDK call. Errors of the activity's methods are
/// not caught. Main thread only.
/// </remarks>
public sealed class HySupportAndroid
{
    public static HySupportAndroid? INSTANCE;

    public IPublisherActivity? engineActivity;

    private HySupportAndroid()
    {
        engineActivity = PublisherRuntime.PublisherActivity;
    }

    public static HySupportAndroid GetInstance() => INSTANCE ??= new HySupportAndroid();

    /// <summary>Forgets the instance, so the next call reads the activity again (tests).</summary>
    internal static void Reset() => INSTANCE = null;

    private IPublisherActivity Activity =>
        engineActivity ?? throw new InvalidOperationException("no current activity for the SDK call");

    public HySDKType GetSDKType() => Activity.Call<int>("getSDKType") switch
    {
        1 => HySDKType.SDK_TYPE_CHINA,
        2 => HySDKType.SDK_TYPE_OVERSEAS,
        _ => HySDKType.SDK_TYPE_UNKNOWN,
    };

    public void SetListener(HySDKListener? listener)
    {
        if (listener is null)
        {
            EngineConsole.LogError("set HySDKListener error, listener is null");
            return;
        }

        if (engineActivity is null)
        {
            EngineConsole.LogError("setListener error, current activity is null");
            return;
        }

        string name = listener.SceneObject.Name;
        EngineConsole.Log("[HySupportAndroid](SetListener) sceneObjectName:" + name);
        engineActivity.Call("setSceneObjectName", name);
    }

    public void Init() => Activity.Call("init", string.Empty);

    public void Login() => Activity.Call("login", string.Empty);

    public void ChangeAccount() => Activity.Call("changeAccount", string.Empty);

    public void Share(HyShareInfo? shareInfo) => CallWithRecord("share", shareInfo, "调用分享失败，分享信息为空");

    public void CreateRole(HyRoleInfo? roleInfo) => CallWithRecord("createRole", roleInfo, "调用创建角色失败，角色信息为空");

    public void UpgradeRole(HyRoleInfo? roleInfo) => CallWithRecord("upgradeRole", roleInfo, "调用升级角色失败，角色信息为空");

    public void SubmitRole(HyRoleInfo? roleInfo) => CallWithRecord("submitRole", roleInfo, "调用角色进服失败，角色信息为空");

    public void OpenWebUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineConsole.LogError("调用打开链接失败，链接为空");
            return;
        }

        Activity.Call("openWebUrl", HyJsonWriter.Write(new HyWebUrlInfo(url)));
    }

    /// <summary>The activity's configuration read by key; none when it answers nothing or no JSON object.</summary>
    public HyAppConfigBean? GetAppConfig()
    {
        string? text = Activity.Call<string>("getAppConfig");
        HyJsonReader json = HyJsonReader.Parse(text, strict: false);
        return json.IsObject ? HyAppConfigBean.Read(json) : null;
    }

    public bool CanSupportFunction(HyFunctionType functionType) => Activity.Call<bool>("canSupportFunction", (int)functionType);

    public string WriteBytesToFile(string fileName, byte[] data) => Activity.Call<string>("writeBytesToFile", fileName, data) ?? string.Empty;

    public void ScreenshotNotify(byte[] data) => Activity.Call("screenshotNotify", data);

    public void ShowExitDialog() => Activity.Call("showExitDialog", string.Empty);

    public void ShowUserAgreementDialog() => Activity.Call("showUserAgreementDialog", string.Empty);

    public void GetAgeAppropriateIcon() => Activity.Call("getAgeAppropriateIcon");

    public void ShowAgeAppropriateDialog() => Activity.Call("showAgeAppropriateDialog", string.Empty);

    public void ShowAuthResultCheckDialog() => Activity.Call("showAuthResultCheckDialog", string.Empty);

    public void PerformFeature(HyPerformFeatureInfo? info) => Activity.Call("performFeature", HyJsonWriter.Write(info));

    public void ManageAccount() => Activity.Call("manageAccount", string.Empty);

    public void OpenCustomerService() => Activity.Call("openCustomerService", string.Empty);

    public void ShowRewardedAd(Dictionary<string, string>? param) => Activity.Call("showRewardedAd", HyJsonWriter.WriteMap(param));

    public void ReportGameEvent(HyGameEventInfo? info) => Activity.Call("reportGameEvent", HyJsonWriter.Write(info));

    public void ReportCustomEvent(HyCustomEventInfo? info) => Activity.Call("reportCustomEvent", HyJsonWriter.Write(info));

    /// <summary>Opens the publisher's own community page.</summary>
    public void OpenCommunity() => Activity.Call("openCommunity", string.Empty);

    /// <summary>Opens the publisher's own player-privacy settings.</summary>
    public void OpenPrivacySettings() => Activity.Call("openPrivacySettings", string.Empty);

    private void CallWithRecord<T>(string method, T? record, string missing) where T : class, IHyRecord
    {
        if (record is null)
        {
            EngineConsole.LogError(missing);
            return;
        }

        Activity.Call(method, HyJsonWriter.Write(record));
    }
}
