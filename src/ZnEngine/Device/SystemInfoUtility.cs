using System.Globalization;
using Platform.Core;
using Platform.Device;

namespace ZnEngine.Core;

/// <summary>
/// Device identity, an emulator probe, restarting the app, the clipboard, announcing saved pictures to the album,
/// and whether this is the first start since the package was installed or updated.
/// </summary>
/// <remarks>
/// Every native command goes to the client's Android helper "com.talo.android.NativeUtility" through
/// <c>EngineInvoke</c>(command, argument). Failures of the Android side reach the caller. Main thread only.
/// </remarks>
public sealed class SystemInfoUtility
{
    public static readonly AndroidClass AndroidNativeUtility = new("com.talo.android.NativeUtility");

    public static string s_Imei = string.Empty;
    public static string s_PhoneBrand = string.Empty;
    public static string s_Copy = string.Empty;
    public static bool s_IsCheckedFirstTimeEnterGame;
    public static bool s_IsFirstTimeEnterGame;

    private const string k_BuildClass = "android.os.Build";
    private const string k_LastInstallTimeKey = "lastInstallTime";
    private const string k_AppVersionKey = "appVersion";

    /// <summary>The device identifier; asked again while the Android side answers "".</summary>
    public static string GetImei()
    {
        if (string.IsNullOrEmpty(s_Imei))
        {
            s_Imei = EngineInvoke("GetImei", string.Empty);
        }

        return s_Imei;
    }

    /// <summary>The phone's brand; asked again while the Android side answers "".</summary>
    public static string GetPhoneBrand()
    {
        if (string.IsNullOrEmpty(s_PhoneBrand))
        {
            s_PhoneBrand = EngineInvoke("GetPhoneBrand", string.Empty);
        }

        return s_PhoneBrand;
    }

    public static string GetOperatingSystem() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.DeviceModel;

    /// <summary>True when the system's build fields or the device name look like an emulator's.</summary>
    public static bool IsAndroidEmulator()
    {
        IAndroidBridge android = AndroidRuntime.Bridge;
        string fingerprint = android.GetStaticString(k_BuildClass, "FINGERPRINT") ?? string.Empty;
        string model = android.GetStaticString(k_BuildClass, "MODEL") ?? string.Empty;
        string serial = android.GetStaticString(k_BuildClass, "SERIAL") ?? string.Empty;
        string manufacturer = android.GetStaticString(k_BuildClass, "MANUFACTURER") ?? string.Empty;
        string brand = android.GetStaticString(k_BuildClass, "BRAND") ?? string.Empty;
        string device = android.GetStaticString(k_BuildClass, "DEVICE") ?? string.Empty;
        string deviceName = DeviceInfo.DeviceName ?? string.Empty;
        return Has(fingerprint, "generic") || HasLower(fingerprint, "vbox") || HasLower(fingerprint, "test-keys")
            || Has(model, "MuMu") || Has(model, "google_sdk") || Has(model, "Emulator")
            || HasLower(serial, "unknown") || HasLower(serial, "android")
            || HasLower(manufacturer, "genymotion") || HasLower(manufacturer, "netease")
            || HasLower(brand, "android")
            || HasLower(device, "x86_64") || HasLower(device, "unknown")
            || Has(deviceName, "unknown");

        static bool Has(string text, string part) => text.Contains(part, StringComparison.Ordinal);

        static bool HasLower(string text, string part) => text.ToLowerInvariant().Contains(part, StringComparison.Ordinal);
    }

    public static void RestartApp() => EngineInvoke("RestartApp", string.Empty);

    /// <summary>Copies <paramref name="value"/> to the clipboard and returns what the Android side answered.</summary>
    public static string CopyToClipboard(string value)
    {
        s_Copy = EngineInvoke("CopyToClipboard", value ?? string.Empty);
        EngineConsole.Log("[SystemInfoUtility](CopyToClipboard) s_Copy：" + s_Copy + "   num： " + "2");
        return s_Copy;
    }

    public static string GetClipboard() => EngineInvoke("GetClipboard", string.Empty);

    /// <summary>Announces the saved picture at <paramref name="filePath"/> to the photo album.</summary>
    public static string UpdateAlbum(string filePath) => EngineInvoke("UpdateAlbum", filePath ?? string.Empty);

    /// <summary>Whether this is the first start since the package was installed or updated; answered once per process.</summary>
    public static bool IsFirstTimeEnterGame()
    {
        if (!s_IsCheckedFirstTimeEnterGame)
        {
            s_IsFirstTimeEnterGame = Application.Platform switch
            {
                RuntimePlatform.Android => IsFirstTimeEnterGameAndroid(),
                RuntimePlatform.IPhonePlayer => IsFirstTimeEnterGameIOS(),
                _ => IsFirstTimeEnterGameStandalone(),
            };
            s_IsCheckedFirstTimeEnterGame = true;
        }

        return s_IsFirstTimeEnterGame;
    }

    /// <summary>
    /// Compares the package's install and update times with the one kept in the preference "lastInstallTime": true
    /// after a fresh installation and once after every update.
    /// </summary>
    public static bool IsFirstTimeEnterGameAndroid()
    {
        IAndroidObject activity = AndroidRuntime.Bridge.CurrentActivity
            ?? throw new AndroidBridgeException("no current activity");
        IAndroidObject packageManager = activity.Call<IAndroidObject>("getPackageManager");
        string packageName = activity.Call<string>("getPackageName");
        IAndroidObject packageInfo = packageManager.Call<IAndroidObject>("getPackageInfo", packageName, 0);
        long firstInstallTime = packageInfo.Get<long>("firstInstallTime");
        Logger.LogInfoFormat("[GameLoader](IsFirstEnterGame)firstInstallTime:[{0}]", firstInstallTime);

        // A kept value that does not parse counts as none: the start is taken for a first one.
        if (Preferences.HasKey(k_LastInstallTimeKey)
            && long.TryParse(Preferences.GetString(k_LastInstallTimeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out long lastInstallTime))
        {
            long lastUpdateTime = packageInfo.Get<long>("lastUpdateTime");
            Logger.LogInfoFormat("[GameLoader](IsFirstEnterGame)lastUpdateTime:[{0}]", lastUpdateTime);
            if (lastInstallTime == lastUpdateTime)
            {
                return false;
            }

            Store(k_LastInstallTimeKey, lastUpdateTime.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        Store(k_LastInstallTimeKey, firstInstallTime.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public static bool IsFirstTimeEnterGameIOS() => CheckIsFirstTimeEnterGameByAppVersion();

    public static bool IsFirstTimeEnterGameStandalone() => CheckIsFirstTimeEnterGameByAppVersion();

    /// <summary>True when the application's version differs from the one kept in the preference "appVersion", which it then keeps.</summary>
    public static bool CheckIsFirstTimeEnterGameByAppVersion()
    {
        string version = Application.Version;
        if (Preferences.HasKey(k_AppVersionKey) && Preferences.GetString(k_AppVersionKey) == version)
        {
            return false;
        }

        Store(k_AppVersionKey, version);
        return true;
    }

    /// <summary>Forgets the cached answers (tests).</summary>
    internal static void Reset()
    {
        s_Imei = string.Empty;
        s_PhoneBrand = string.Empty;
        s_Copy = string.Empty;
        s_IsCheckedFirstTimeEnterGame = false;
        s_IsFirstTimeEnterGame = false;
    }

    private static string EngineInvoke(string command, string argument) =>
        AndroidNativeUtility.CallStatic<string>("EngineInvoke", command, argument) ?? string.Empty;

    private static void Store(string key, string value)
    {
        Preferences.SetString(key, value);
        Preferences.Save();
    }
}
