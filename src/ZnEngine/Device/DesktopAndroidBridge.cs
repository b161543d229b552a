using System.Reflection;
using System.Security.Cryptography;
using Platform.Core;
using Platform.Device;

namespace ZnEngine.Core;

/// <summary>
/// The Android side as a desktop development stand-in: answers the client's native helper classes, the system's
/// build fields and the activity's package information deterministically, logging every call.
/// </summary>
/// <remarks>
/// Every call writes the console line "[DesktopDevice](name) args:[…]" with the arguments' lengths. The device id is
/// 15 digits, made once and kept in the preferences. Unknown classes, methods and fields fail as they would on a
/// device. Main thread only.
/// </remarks>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public const string NativeUtilityClass = "com.talo.android.NativeUtility";
    public const string SafeAreaUtilityClass = "com.talo.android.SafeAreaUtility";
    public const string BuildClass = "android.os.Build";

    /// <summary>Preference under which the device id is kept.</summary>
    public const string DeviceIdKey = "DesktopDevice.DeviceId";

    private const string k_Prefix = "DesktopDevice";
    private string? _deviceId;
    private DesktopObject? _activity;

    /// <summary>The 15-digit device id, made on first use and kept in the preferences.</summary>
    public string DeviceId => _deviceId ??= LoadOrMakeDeviceId();

    public IAndroidObject? CurrentActivity => _activity ??= MakeActivity();

    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        object? answer;
        if (className == NativeUtilityClass && method == "EngineInvoke" && args.Length == 2)
        {
            string command = args[0] as string ?? string.Empty;
            string argument = args[1] as string ?? string.Empty;
            EngineConsole.Log(BridgeValues.LogLine(k_Prefix, command, [argument]));
            answer = EngineInvoke(command, argument);
        }
        else if (className == SafeAreaUtilityClass && method == "GetNotchHeight" && args.Length == 1)
        {
            EngineConsole.Log(BridgeValues.LogLine(k_Prefix, method, args));
            answer = 0;
        }
        else
        {
            EngineConsole.Log(BridgeValues.LogLine(k_Prefix, method, args));
            throw new AndroidBridgeException($"no static method {className}.{method} with {args.Length} arguments");
        }

        return BridgeValues.To<T>(answer, className + "." + method);
    }

    public string GetStaticString(string className, string field)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(field);
        EngineConsole.Log(BridgeValues.LogLine(k_Prefix, field, []));
        if (className != BuildClass)
        {
            throw new AndroidBridgeException($"no class {className}");
        }

        return field switch
        {
            "FINGERPRINT" => "desktop/linux/release-keys",
            "MODEL" or "BRAND" or "DEVICE" => "desktop",
            "SERIAL" or "MANUFACTURER" => string.Empty,
            _ => throw new AndroidBridgeException($"no static field {className}.{field}"),
        };
    }

    public void NewObjectCall(string className, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(method);
        // The client's own Android helpers answer later through their messages; on desktop there is no one to answer.
        EngineConsole.Log(BridgeValues.LogLine(k_Prefix, className + "." + method, args ?? []));
    }

    private string EngineInvoke(string command, string argument)
    {
        switch (command)
        {
            case "GetImei":
                return DeviceId;
            case "GetPhoneBrand":
                return "Desktop";
            case "CopyToClipboard":
                Clipboard.Text = argument;
                return argument;
            case "GetClipboard":
                return Clipboard.Text;
            case "UpdateAlbum":
                return argument;
            default:
                // "RestartApp" and anything unknown: logged only.
                return string.Empty;
        }
    }

    private static string LoadOrMakeDeviceId()
    {
        string kept = Preferences.GetString(DeviceIdKey);
        if (IsDeviceId(kept))
        {
            return kept;
        }

        Span<char> digits = stackalloc char[15];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < digits.Length; i++)
        {
            digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        }

        string id = new(digits);
        Preferences.SetString(DeviceIdKey, id);
        Preferences.Save();
        return id;
    }

    private static bool IsDeviceId(string text)
    {
        if (text.Length != 15)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static DesktopObject MakeActivity()
    {
        string packageName = Application.ProductName;
        string? executable = Assembly.GetEntryAssembly()?.Location;
        if (string.IsNullOrEmpty(executable))
        {
            executable = Environment.ProcessPath ?? string.Empty;
        }

        long installed = FileTimeMs(executable, creation: true);
        long updated = FileTimeMs(executable, creation: false);
        var packageInfo = new DesktopObject("PackageInfo")
            .Field("packageName", packageName)
            .Field("versionName", Application.Version)
            .Field("firstInstallTime", installed)
            .Field("lastUpdateTime", updated);
        var applicationInfo = new DesktopObject("ApplicationInfo")
            .Field("packageName", packageName)
            .Field("sourceDir", executable)
            .Field("dataDir", AppPaths.PersistentDataPath)
            // One package without splits, as a device without install-time asset packs has: the packs come from
            // the packed data instead.
            .Field("splitPublicSourceDirs", null);
        var packageManager = new DesktopObject("PackageManager")
            .Method("getPackageInfo", args => args.Length == 2 && args[0] as string == packageName
                ? packageInfo
                : throw new AndroidBridgeException($"package not found: {args.FirstOrDefault()}"))
            .Method("getApplicationInfo", args => args.Length == 2 && args[0] as string == packageName
                ? applicationInfo
                : throw new AndroidBridgeException($"package not found: {args.FirstOrDefault()}"));
        return new DesktopObject("Activity")
            .Method("getPackageManager", _ => packageManager)
            .Method("getPackageName", _ => packageName)
            .Method("getApplicationInfo", _ => applicationInfo);
    }

    private static long FileTimeMs(string path, bool creation)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return 0;
        }

        DateTime utc = creation ? File.GetCreationTimeUtc(path) : File.GetLastWriteTimeUtc(path);
        return new DateTimeOffset(utc, TimeSpan.Zero).ToUnixTimeMilliseconds();
    }

    /// <summary>An Android object of the stand-in: named methods and fields.</summary>
    private sealed class DesktopObject : IAndroidObject
    {
        private readonly string _kind;
        private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
        private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

        public DesktopObject(string kind) => _kind = kind;

        public DesktopObject Method(string name, Func<object?[], object?> body)
        {
            _methods[name] = body;
            return this;
        }

        public DesktopObject Field(string name, object? value)
        {
            _fields[name] = value;
            return this;
        }

        public T Call<T>(string method, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(method);
            args ??= [];
            EngineConsole.Log(BridgeValues.LogLine(k_Prefix, method, args));
            if (!_methods.TryGetValue(method, out Func<object?[], object?>? body))
            {
                throw new AndroidBridgeException($"no method {_kind}.{method}");
            }

            return BridgeValues.To<T>(body(args), _kind + "." + method);
        }

        public T Get<T>(string field)
        {
            ArgumentNullException.ThrowIfNull(field);
            EngineConsole.Log(BridgeValues.LogLine(k_Prefix, field, []));
            if (!_fields.TryGetValue(field, out object? value))
            {
                throw new AndroidBridgeException($"no field {_kind}.{field}");
            }

            return BridgeValues.To<T>(value, _kind + "." + field);
        }
    }
}
