using System.Text.Json;
using Platform.Core;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;

using ZnEngine.Core;
using ZnEngine.SDK;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Device;

public sealed class DesktopStandInTests : IDisposable
{
    private const string Native = DesktopAndroidBridge.NativeUtilityClass;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zn-device-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string _previous = AppPaths.PersistentDataPath;
    private readonly LogCapture _console = new();
    private readonly HeadlessHost _host = new();

    public DesktopStandInTests()
    {
        AppPaths.PersistentDataPath = _folder;
        Preferences.Reload();
        NativeMessages.Clear();
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        NativeMessages.Clear();
        _console.Dispose();
        AppPaths.PersistentDataPath = _previous;
        Preferences.Reload();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private IEnumerable<string> Texts => _console.Console.Select(l => l.Text);

    private static string Invoke(DesktopAndroidBridge bridge, string command, string argument) =>
        bridge.CallStatic<string>(Native, "EngineInvoke", command, argument);

    [Fact]
    public void EngineInvoke_AnswersEachCommand_AndLogsOnlyArgumentLengths()
    {
        var bridge = new DesktopAndroidBridge();
        string imei = Invoke(bridge, "GetImei", "");
        Assert.Matches("^[1-9][0-9]{14}$", imei);
        Assert.Equal(imei, Invoke(bridge, "GetImei", ""));
        Assert.Equal("Desktop", Invoke(bridge, "GetPhoneBrand", ""));
        Assert.Equal("", Invoke(bridge, "RestartApp", ""));
        Assert.Equal("秘密 text", Invoke(bridge, "CopyToClipboard", "秘密 text"));
        Assert.Equal("秘密 text", Clipboard.Text);
        Assert.Equal("秘密 text", Invoke(bridge, "GetClipboard", ""));
        Assert.Equal("/tmp/pic.png", Invoke(bridge, "UpdateAlbum", "/tmp/pic.png"));
        Assert.Equal(0, bridge.CallStatic<int>(DesktopAndroidBridge.SafeAreaUtilityClass, "GetNotchHeight", ""));

        Assert.Contains("[DesktopDevice](GetImei) args:[0]", Texts);
        Assert.Contains("[DesktopDevice](CopyToClipboard) args:[7]", Texts);
        Assert.DoesNotContain(Texts, t => t.Contains("秘密", StringComparison.Ordinal) || t.Contains(imei, StringComparison.Ordinal));

        // The id is made once and kept: a new stand-in (a later start) answers the same.
        Preferences.Reload();
        Assert.Equal(imei, Invoke(new DesktopAndroidBridge(), "GetImei", ""));
    }

    [Fact]
    public void BuildFields_AndPackageInformation_AnswerLikeAPlainDevice_AndUnknownMembersFail()
    {
        var bridge = new DesktopAndroidBridge();
        Assert.Equal("desktop/linux/release-keys", bridge.GetStaticString(DesktopAndroidBridge.BuildClass, "FINGERPRINT"));
        Assert.Equal("desktop", bridge.GetStaticString(DesktopAndroidBridge.BuildClass, "MODEL"));
        Assert.Equal("", bridge.GetStaticString(DesktopAndroidBridge.BuildClass, "SERIAL"));
        Assert.Throws<AndroidBridgeException>(() => bridge.GetStaticString(DesktopAndroidBridge.BuildClass, "HARDWARE"));
        Assert.Throws<AndroidBridgeException>(() => bridge.CallStatic<string>("com.example.Missing", "Run"));

        IAndroidObject activity = bridge.CurrentActivity!;
        IAndroidObject packageManager = activity.Call<IAndroidObject>("getPackageManager");
        string name = activity.Call<string>("getPackageName");
        IAndroidObject info = packageManager.Call<IAndroidObject>("getPackageInfo", name, 0);
        long updated = info.Get<long>("lastUpdateTime");
        string executable = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        Assert.Equal(new DateTimeOffset(File.GetLastWriteTimeUtc(executable)).ToUnixTimeMilliseconds(), updated);
        Assert.True(info.Get<long>("firstInstallTime") > 0);
        Assert.Throws<AndroidBridgeException>(() => info.Get<long>("nothing"));
    }

    private sealed class Listener : Behaviour, INativeMessageReceiver
    {
        public List<(string Method, string Text)> Got { get; } = new();

        public bool ReceiveNativeMessage(string method, string text)
        {
            Got.Add((method, text));
            return true;
        }
    }

    [Fact]
    public void Sdk_AnswersTheNextFrame_ToTheAnnouncedListener_WithAGuestLoginThatIsNeverLogged()
    {
        var bridge = new DesktopAndroidBridge();
        var sdk = new DesktopPublisherActivity(bridge, new DesktopSdkSettings());
        Listener listener = new SceneObject("Bridge").AddComponent<Listener>();
        sdk.Call("init", "");
        Assert.Contains((LogType.Warning, "[DesktopSdk](CallInitSuccess) no listener object set, answer dropped"), _console.Console);

        sdk.Call("setSceneObjectName", "Bridge");
        sdk.Call("init", "");
        sdk.Call("login", "");
        sdk.Call("showExitDialog", "");
        sdk.Call("performFeature", "{\"type\":\"x\"}");
        sdk.Call("getAgeAppropriateIcon");
        sdk.Call("manageAccount", "");
        Assert.Empty(listener.Got);
        _host.RunFrame();

        string token = "guest-" + bridge.DeviceId;
        Assert.Equal(
            new[]
            {
                ("CallInitSuccess", "{}"),
                ("CallLoginSuccess", JsonSerializer.Serialize(new { token })),
                ("CallExitConfirm", ""),
                ("CallPerformFeatureSuccess", "{\"type\":\"x\"}"),
                ("CallAgeAppropriateIconSuccess", "{\"age_appropriate_icon\":\"\"}"),
            },
            listener.Got);
        Assert.Equal(0, sdk.Call<int>("getSDKType"));
        Assert.False(sdk.Call<bool>("canSupportFunction", 10001));
        using JsonDocument config = JsonDocument.Parse(sdk.Call<string>("getAppConfig"));
        Assert.Equal("10001", config.RootElement.GetProperty("gameId").GetString());
        Assert.Equal("1", config.RootElement.GetProperty("partnerId").GetString());
        Assert.Equal("desktop", config.RootElement.GetProperty("refer").GetString());
        Assert.Contains("[DesktopSdk](login) args:[0]", Texts);
        Assert.DoesNotContain(Texts, t => t.Contains(bridge.DeviceId, StringComparison.Ordinal));
    }

    [Fact]
    public void Sdk_InitFailsWhenItsSettingsSaySo()
    {
        var sdk = new DesktopPublisherActivity(new DesktopAndroidBridge(), new DesktopSdkSettings { InitFails = true, InitFailCode = "7", InitFailMsg = "no" });
        Listener listener = new SceneObject("Bridge").AddComponent<Listener>();
        sdk.Call("setSceneObjectName", "Bridge");
        sdk.Call("init", "");
        _host.RunFrame();
        Assert.Equal(new[] { ("CallInitFail", "{\"code\":\"7\",\"msg\":\"no\"}") }, listener.Got);
    }

    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("../escape.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Sdk_WriteBytesToFile_StaysInsideItsFolder(string name, bool written)
    {
        var sdk = new DesktopPublisherActivity(new DesktopAndroidBridge(), new DesktopSdkSettings());
        string path = sdk.Call<string>("writeBytesToFile", name, new byte[] { 1, 2, 3 });
        if (written)
        {
            Assert.Equal(Path.Combine(_folder, "sdk", name), path);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        }
        else
        {
            Assert.Equal("", path);
            Assert.False(File.Exists(Path.Combine(_folder, "escape.png")));
            Assert.Contains(_console.Console, l => l.Type == LogType.Error && l.Text.StartsWith("[DesktopSdk](writeBytesToFile) refused", StringComparison.Ordinal));
        }
    }
}
