using System.Text.Json.Nodes;
using Platform.Core;
using Platform.Device;
using ZnEngine.Core;

namespace ZnEngine.SDK;

/// <summary>
/// The publisher's activity as a desktop development stand-in: a local guest login, the app configuration of its
/// settings, and an answer message for every call that expects one, delivered a frame later to the listener object.
/// </summary>
/// <remarks>
/// Every call writes the console line "[DesktopSdk](method) args:[…]" with the arguments' lengths, so a token never
/// reaches the log. Calls without an answer are logged only. Main thread only.
/// </remarks>
public sealed class DesktopPublisherActivity : IPublisherActivity
{
    /// <summary>Folder under the persistent-data path where "writeBytesToFile" writes.</summary>
    public const string FileFolder = "sdk";

    private const string k_Prefix = "DesktopSdk";
    private readonly DesktopAndroidBridge _device;

    public DesktopPublisherActivity(DesktopAndroidBridge device, DesktopSdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(settings);
        _device = device;
        Settings = settings;
    }

    public DesktopSdkSettings Settings { get; }

    /// <summary>The scene object the answers go to, as the listener announced it; none before.</summary>
    public string? ListenerObjectName { get; private set; }

    public void Call(string method, params object?[] args) => Dispatch(method, args ?? []);

    public T Call<T>(string method, params object?[] args) => BridgeValues.To<T>(Dispatch(method, args ?? []), method);

    private object? Dispatch(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        EngineConsole.Log(BridgeValues.LogLine(k_Prefix, method, args));
        switch (method)
        {
            case "setSceneObjectName":
                ListenerObjectName = args.Length > 0 ? args[0] as string : null;
                return null;
            case "getSDKType":
                return 0;
            case "init":
                if (Settings.InitFails)
                {
                    Answer("CallInitFail", new JsonObject { ["code"] = Settings.InitFailCode, ["msg"] = Settings.InitFailMsg }.ToJsonString());
                }
                else
                {
                    Answer("CallInitSuccess", "{}");
                }

                return null;
            case "login":
                Answer("CallLoginSuccess", GuestLogin());
                return null;
            case "changeAccount":
                Answer("CallChangeAccountSuccess", GuestLogin());
                return null;
            case "getAppConfig":
                return new JsonObject { ["gameId"] = Settings.GameId, ["partnerId"] = Settings.PartnerId, ["refer"] = Settings.Refer }.ToJsonString();
            case "share":
                Answer("CallShareSuccess", string.Empty);
                return null;
            case "showExitDialog":
                // The player confirms at once.
                Answer("CallExitConfirm", string.Empty);
                return null;
            case "showAuthResultCheckDialog":
                Answer("CallAuthResultCheckSuccess", string.Empty);
                return null;
            case "getAgeAppropriateIcon":
                Answer("CallAgeAppropriateIconSuccess", new JsonObject { ["age_appropriate_icon"] = string.Empty }.ToJsonString());
                return null;
            case "performFeature":
                Answer("CallPerformFeatureSuccess", args.Length > 0 ? args[0] as string ?? "null" : string.Empty);
                return null;
            case "showRewardedAd":
                Answer("CallRewardedAdSuccess", string.Empty);
                return null;
            case "canSupportFunction":
                return false;
            case "writeBytesToFile":
                return WriteBytesToFile(args.Length > 0 ? args[0] as string : null, args.Length > 1 ? args[1] as byte[] : null);
            default:
                return null;
        }
    }

    private string GuestLogin() => new JsonObject { ["token"] = "guest-" + _device.DeviceId }.ToJsonString();

    private void Answer(string method, string json)
    {
        string? listener = ListenerObjectName;
        if (string.IsNullOrEmpty(listener))
        {
            EngineConsole.LogWarning($"[{k_Prefix}]({method}) no listener object set, answer dropped");
            return;
        }

        NativeMessages.Send(listener, method, json);
    }

    /// <summary>Writes the bytes to "sdk/" + name; a name that is not a plain file name writes nothing and answers "".</summary>
    private static string WriteBytesToFile(string? fileName, byte[]? data)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.IndexOfAny(['/', '\\']) >= 0
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            EngineConsole.LogError($"[{k_Prefix}](writeBytesToFile) refused a file name that is not a plain name, length:[{fileName?.Length ?? 0}]");
            return string.Empty;
        }

        string folder = Path.Combine(AppPaths.PersistentDataPath, FileFolder);
        string path = Path.Combine(folder, fileName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, data ?? []);
            return path;
        }
        catch (IOException e)
        {
            EngineConsole.LogError($"[{k_Prefix}](writeBytesToFile) write failed:[{path}] {e.Message}");
            return string.Empty;
        }
        catch (UnauthorizedAccessException e)
        {
            EngineConsole.LogError($"[{k_Prefix}](writeBytesToFile) write failed:[{path}] {e.Message}");
            return string.Empty;
        }
    }
}
