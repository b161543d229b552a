using System.Reflection;
using hysdk;
using Platform.Core;
using Platform.Input;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.SDK;

/// <summary>
/// The one SDK listener: lives on the persistent scene object "SDKBridge", hands every SDK answer to the scripts'
/// callback as (method name, JSON text), gives the boot its SDK initialisation and the app configuration, and opens
/// the SDK's exit dialog when the back key (Escape) goes down once the SDK is initialised.
/// </summary>
/// <remarks>
/// Main thread only. The scripts reach the bridge's public static calls by name through <see cref="InvokeSDKFunction"/>,
/// which dispatches through a fixed table; the login token is never logged.
/// </remarks>
public sealed class SDKBridge : HySDKListener
{
    /// <summary>Name of the bridge's scene object.</summary>
    public const string k_ObjectName = "SDKBridge";

    private static SDKBridge? s_Instance;

    // The calls the scripts may make by name, with their parameter count: one static member each.
    private static readonly Dictionary<string, (int ParameterCount, Func<string?, object?> Call)> s_Functions = new(StringComparer.Ordinal)
    {
        [nameof(Login)] = (0, static _ => { Login(); return null; }),
        [nameof(ChangeAccount)] = (0, static _ => { ChangeAccount(); return null; }),
        [nameof(Share)] = (1, static p => { Share(p!); return null; }),
        [nameof(CreateRole)] = (1, static p => { CreateRole(p!); return null; }),
        [nameof(UpgradeRole)] = (1, static p => { UpgradeRole(p!); return null; }),
        [nameof(SubmitRole)] = (1, static p => { SubmitRole(p!); return null; }),
        [nameof(OpenWebUrl)] = (1, static p => { OpenWebUrl(p!); return null; }),
        [nameof(GetAppConfig)] = (0, static _ => GetAppConfig()),
        [nameof(GetAppConfigNative)] = (0, static _ => GetAppConfigNative()),
        [nameof(ShowExitDialog)] = (0, static _ => { ShowExitDialog(); return null; }),
        [nameof(ShowUserAgreementDialog)] = (0, static _ => { ShowUserAgreementDialog(); return null; }),
        [nameof(ShowAgeAppropriateDialog)] = (0, static _ => { ShowAgeAppropriateDialog(); return null; }),
        [nameof(ShowAuthResultCheckDialog)] = (0, static _ => { ShowAuthResultCheckDialog(); return null; }),
        [nameof(GetAgeAppropriateIcon)] = (0, static _ => { GetAgeAppropriateIcon(); return null; }),
    };

    public Type m_SDKBridgeType = typeof(SDKBridge);
    public object?[] m_InvokeSDKFunctionParameters = new object?[1];
    public Action<string, string>? m_SDKCallback;
    public Action<string>? m_InitCallback;
    public bool m_IsInited;

    /// <summary>
    /// The bridge, created with its persistent scene object and registered with the SDK on first use. Null when an
    /// <see cref="SDKBridge"/> that this getter did not create already exists in the scenes: that one is not adopted.
    /// </summary>
    public static SDKBridge? Instance
    {
        get
        {
            if (s_Instance is { IsDestroyed: false })
            {
                return s_Instance;
            }

            s_Instance = null;
            if (SceneObject.FindObjectOfType<SDKBridge>(includeInactive: true) is not null)
            {
                return null;
            }

            var obj = new SceneObject(k_ObjectName);
            s_Instance = obj.AddComponent<SDKBridge>();
            SceneObject.DontDestroyOnLoad(obj);
            HySDK.SetListener(s_Instance);
            return s_Instance;
        }
    }

    /// <summary>Starts the SDK; <paramref name="callback"/> gets "" on success and a non-empty text on failure, every time the SDK answers.</summary>
    public static void Init(Action<string>? callback = null)
    {
        Logger.LogInfo("[SDKBridge](Init)");
        SDKBridge? bridge = Instance;
        if (bridge is null)
        {
            const string error = "[SDKBridge](Init) an SDKBridge made elsewhere is in the scene; the SDK is not started";
            EngineConsole.LogError(error);
            callback?.Invoke(error);
            return;
        }

        bridge.m_InitCallback = callback;
        HySDK.Init();
    }

    public static void Login()
    {
        Logger.LogInfo("[SDKBridge](Login)");
        HySDK.Login();
    }

    public static void ChangeAccount() => HySDK.ChangeAccount();

    public static void Share(string param) => HySDK.Share(HyShareInfo.Read(HyJsonReader.Parse(param, strict: true)));

    public static void CreateRole(string param) => HySDK.CreateRole(HyRoleInfo.Read(HyJsonReader.Parse(param, strict: true)));

    public static void UpgradeRole(string param) => HySDK.UpgradeRole(HyRoleInfo.Read(HyJsonReader.Parse(param, strict: true)));

    public static void SubmitRole(string param) => HySDK.SubmitRole(HyRoleInfo.Read(HyJsonReader.Parse(param, strict: true)));

    public static void ShowExitDialog() => HySDK.ShowExitDialog();

    public static void ShowUserAgreementDialog() => HySDK.ShowUserAgreementDialog();

    public static void GetAgeAppropriateIcon() => HySDK.GetAgeAppropriateIcon();

    public static void ShowAgeAppropriateDialog() => HySDK.ShowAgeAppropriateDialog();

    public static void ShowAuthResultCheckDialog() => HySDK.ShowAuthResultCheckDialog();

    public static void OpenWebUrl(string url) => HySDK.OpenWebUrl(url);

    /// <summary>The app configuration as JSON text; "" when the SDK has none.</summary>
    public static string GetAppConfig()
    {
        HyAppConfigBean? config = HySDK.GetAppConfig();
        if (config is null)
        {
            return string.Empty;
        }

        string json = HyJsonWriter.Write(config);
        Logger.LogInfoFormat("[SDKBridge](GetAppConfig) hyAppConfigBeanJson-> {0}", json);
        return json;
    }

    /// <summary>The app configuration; an empty one (all fields "") when the SDK has none.</summary>
    public static HyAppConfigBean GetAppConfigNative() => HySDK.GetAppConfig() ?? new HyAppConfigBean();

    /// <summary>Replaces the scripts' SDK callback.</summary>
    public void SetSDKCallback(Action<string, string>? callback) => m_SDKCallback = callback;

    /// <summary>
    /// Runs the bridge's public static call <paramref name="methodName"/>, with <paramref name="param"/> as its one
    /// argument when that is not empty, and returns its result (none for calls without one, or for an unknown name).
    /// </summary>
    /// <exception cref="TargetParameterCountException">The argument does not fit the call.</exception>
    public object? InvokeSDKFunction(string? methodName, string? param)
    {
        bool found = methodName is not null && s_Functions.ContainsKey(methodName);
        Logger.LogInfoFormat("[SDKBridge](InvokeSDKFunction) methodName-> {0} methodInfo-> {1}", methodName, found ? "True" : "False");
        if (!found)
        {
            return null;
        }

        (int parameterCount, Func<string?, object?> call) = s_Functions[methodName!];
        int given = string.IsNullOrEmpty(param) ? 0 : 1;
        if (given != parameterCount)
        {
            throw new TargetParameterCountException($"[SDKBridge](InvokeSDKFunction) {methodName} takes {parameterCount} argument(s), {given} given");
        }

        m_InvokeSDKFunctionParameters[0] = given == 1 ? param : null;
        return call((string?)m_InvokeSDKFunctionParameters[0]);
    }

    /// <summary>
    /// The game's own use of the back key, asked first: true when the key closed something of the game's (a guide,
    /// a window), and the exit dialog then stays shut.
    /// </summary>
    public static Func<bool>? s_BackKeyHandler;

    protected override void Update()
    {
        // The Android back key arrives as Escape.
        if (m_IsInited && Input.GetKeyDown(KeyCode.Escape) && s_BackKeyHandler?.Invoke() != true)
        {
            HySDK.ShowExitDialog();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    public override void OnInitSuccess()
    {
        m_IsInited = true;
        Logger.LogInfo("[SDKBridge](OnInitSuccess)");
        m_InitCallback?.Invoke(string.Empty);
        Callback(nameof(OnInitSuccess), string.Empty);
    }

    public override void OnInitFail(HyFailBean failBean)
    {
        // The boot treats "" as success, so a failure without a message still hands on a text.
        string error = !string.IsNullOrEmpty(failBean.msg) ? failBean.msg
            : !string.IsNullOrEmpty(failBean.code) ? "code:" + failBean.code
            : "SDK init failed";
        Logger.LogInfoFormat("[SDKBridge](OnInitFail) {0}", error);
        m_InitCallback?.Invoke(error);
        Callback(nameof(OnInitFail), HyJsonWriter.Write(failBean));
    }

    public override void OnLoginSuccess(HyLoginBean loginBean)
    {
        Logger.LogInfo("[SDKBridge](OnLoginSuccess)");
        Callback(nameof(OnLoginSuccess), HyJsonWriter.Write(loginBean));
    }

    public override void OnLoginFail(HyFailBean failBean)
    {
        Logger.LogInfoFormat("[SDKBridge](OnLoginFail) {0}", failBean.msg);
        Callback(nameof(OnLoginFail), HyJsonWriter.Write(failBean));
    }

    public override void OnChangeAccountSuccess(HyLoginBean loginBean) => Callback(nameof(OnChangeAccountSuccess), HyJsonWriter.Write(loginBean));

    public override void OnChangeAccountFail(HyFailBean failBean) => Callback(nameof(OnChangeAccountFail), HyJsonWriter.Write(failBean));

    public override void OnShareSuccess() => Callback(nameof(OnShareSuccess), string.Empty);

    public override void OnShareFail(HyFailBean failBean) => Callback(nameof(OnShareFail), HyJsonWriter.Write(failBean));

    public override void OnShareCancel() => Callback(nameof(OnShareCancel), string.Empty);

    public override void OnLogoutSuccess() => Callback(nameof(OnLogoutSuccess), string.Empty);

    public override void OnLogoutFail(HyFailBean failBean) => Callback(nameof(OnLogoutFail), HyJsonWriter.Write(failBean));

    public override void OnExitConfirm()
    {
        try
        {
            Callback(nameof(OnExitConfirm), string.Empty);
        }
        finally
        {
            // The player confirmed leaving: the game quits even when the script's callback fails.
            Application.Quit();
        }
    }

    public override void OnExitCancel(HyFailBean failBean) => Callback(nameof(OnExitCancel), HyJsonWriter.Write(failBean));

    public override void OnAuthResultCheckSuccess() => Callback(nameof(OnAuthResultCheckSuccess), string.Empty);

    public override void OnAuthResultCheckFail(HyFailBean failBean) => Callback(nameof(OnAuthResultCheckFail), HyJsonWriter.Write(failBean));

    public override void OnAgeAppropriateIconSuccess(AgeAppropriateIconBean iconBean) => Callback(nameof(OnAgeAppropriateIconSuccess), HyJsonWriter.Write(iconBean));

    public override void OnAgeAppropriateIconFail(HyFailBean failBean) => Callback(nameof(OnAgeAppropriateIconFail), HyJsonWriter.Write(failBean));

    public override void OnPerformFeatureSuccess(string json) => Callback(nameof(OnPerformFeatureSuccess), json);

    public override void OnPerformFeatureFail(HyFailBean failBean) => Callback(nameof(OnPerformFeatureFail), HyJsonWriter.Write(failBean));

    public override void OnRewardedAdSuccess() => Callback(nameof(OnRewardedAdSuccess), string.Empty);

    public override void OnRewardedAdFail(HyFailBean failBean) => Callback(nameof(OnRewardedAdFail), HyJsonWriter.Write(failBean));

    public override void OnRewardedAdCancel() => Callback(nameof(OnRewardedAdCancel), string.Empty);

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset() => s_Instance = null;

    private void Callback(string methodName, string param) => m_SDKCallback?.Invoke(methodName, param);
}
