using Platform.Core;
using Platform.Device;
using Platform.Testing.Device;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.SDK;

namespace ZnEngine.Tests.Device;

[Collection("Logger")]
public sealed class DeviceServicesTests : IDisposable
{
    private const string Native = "com.talo.android.NativeUtility";
    private const string SafeArea = "com.talo.android.SafeAreaUtility";
    private readonly DeviceEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(2400, 1080, ScreenOrientation.LandscapeLeft, 80, 0, 2240, 1080)]
    [InlineData(2400, 1080, ScreenOrientation.LandscapeRight, 80, 0, 2240, 1080)]
    [InlineData(1080, 2400, ScreenOrientation.Portrait, 0, 80, 1080, 2240)]
    [InlineData(1080, 2400, ScreenOrientation.PortraitUpsideDown, 0, 80, 1080, 2240)]
    [InlineData(2400, 1080, ScreenOrientation.Unknown, 0, 0, 0, 0)]
    public void SafeAreaRect_TakesTheNotchOffBothEndsOfTheLongSide(int w, int h, ScreenOrientation orientation, float x, float y, float width, float height)
    {
        _env.Android.OnStatic(SafeArea, "GetNotchHeight", args => args is [""] ? 80 : throw new ArgumentException("argument"));
        ScreenOrientation previous = Screen.Orientation;
        Screen.SetResolution(w, h);
        Screen.Orientation = orientation;
        try
        {
            Assert.Equal(new RectF(x, y, width, height), SafeAreaUtility.GetSafeAreaRect());
            Assert.Contains("(SafeAreaUtility)[GetSafeAreaRect] Real Android Device notchHeight:80", _env.Lines);
            Assert.Contains("(SafeAreaUtility)[GetSafeAreaRect] Screen.orientation" + orientation, _env.Lines);
        }
        finally
        {
            Screen.Orientation = previous;
        }
    }

    [Fact]
    public void Simulator_UsesTheEnginesSafeArea_AndANotchOfZero_WithoutANativeCall()
    {
        AndroidMessageManager.Instance.SetSimulatorState(true);
        Screen.SetSafeArea(new RectF(10, 20, 300, 400));
        try
        {
            Assert.Equal(new RectF(10, 20, 300, 400), SafeAreaUtility.GetSafeAreaRect());
            Assert.Equal(0, SafeAreaUtility.GetNotchHeight());
        }
        finally
        {
            Screen.SetSafeArea(null);
        }

        Assert.Empty(_env.Android.Calls);
        Assert.Contains("(SafeAreaUtility)[GetSafeAreaRect] bSimulator:True", _env.Lines);
        Assert.Contains("[AndroidMessageManager](SetSimulatorState) state:True", _env.Lines);
        Assert.True(AndroidInfo.s_IsSimulator);
    }

    [Fact]
    public void GetImei_IsCachedOnceNonEmpty_AndAskedAgainAfterAnEmptyAnswer()
    {
        var answers = new Queue<string>(["", "864209031234567", "other"]);
        _env.Android.OnStatic(Native, "EngineInvoke", args => args[0] is "GetImei" ? answers.Dequeue() : throw new ArgumentException("command"));
        Assert.Equal("", SystemInfoUtility.GetImei());
        Assert.Equal("864209031234567", SystemInfoUtility.GetImei());
        Assert.Equal("864209031234567", SystemInfoUtility.GetImei());
        Assert.Equal(2, _env.Android.CountOf(Native + ".EngineInvoke"));
    }

    [Fact]
    public void Commands_PassTheirArguments_AndCopyToClipboardWritesItsTrace()
    {
        _env.Android.OnStatic(Native, "EngineInvoke", args => (string)args[0]! + ":" + (string)args[1]!);
        Assert.Equal("CopyToClipboard:abc", SystemInfoUtility.CopyToClipboard("abc"));
        Assert.Equal("CopyToClipboard:abc", SystemInfoUtility.s_Copy);
        Assert.Equal("GetClipboard:", SystemInfoUtility.GetClipboard());
        Assert.Equal("UpdateAlbum:/p.png", SystemInfoUtility.UpdateAlbum("/p.png"));
        Assert.Equal("GetPhoneBrand:", SystemInfoUtility.GetPhoneBrand());
        SystemInfoUtility.RestartApp();
        Assert.Equal("RestartApp", _env.Android.Calls[^1].Args[0]);
        Assert.Contains((LogType.Log, "[SystemInfoUtility](CopyToClipboard) s_Copy：CopyToClipboard:abc   num： 2"), _env.Log.Console);
    }

    /// <summary>An installed package with the given times, seen by a process that has not asked yet.</summary>
    private static void Package(DeviceEnvironment env, long firstInstall, long lastUpdate)
    {
        var info = new ScriptedAndroidObject().WithField("firstInstallTime", firstInstall).WithField("lastUpdateTime", lastUpdate);
        var pm = new ScriptedAndroidObject().On("getPackageInfo", args => args is ["com.zn.game", 0] ? info : throw new ArgumentException("package"));
        env.Android.Activity = new ScriptedAndroidObject().On("getPackageManager", _ => pm).On("getPackageName", _ => "com.zn.game");
        SystemInfoUtility.Reset();
    }

    [Fact]
    public void FirstStart_OnAndroid_TrueAfterInstall_FalseOnTheNextStart_TrueOnceAfterAnUpdate()
    {
        Package(_env, 1000, 1000);
        Assert.True(SystemInfoUtility.IsFirstTimeEnterGame());
        Assert.Equal("1000", Preferences.GetString("lastInstallTime"));
        Assert.Contains("[GameLoader](IsFirstEnterGame)firstInstallTime:[1000]", _env.Lines);

        // Later starts read the preferences from the file, as a new process would.
        Preferences.Reload();
        Package(_env, 1000, 1000);
        Assert.False(SystemInfoUtility.IsFirstTimeEnterGame());
        Assert.Contains("[GameLoader](IsFirstEnterGame)lastUpdateTime:[1000]", _env.Lines);

        Preferences.Reload();
        Package(_env, 1000, 5000);
        Assert.True(SystemInfoUtility.IsFirstTimeEnterGame());
        Assert.Equal("5000", Preferences.GetString("lastInstallTime"));

        Preferences.Reload();
        Package(_env, 1000, 5000);
        Assert.False(SystemInfoUtility.IsFirstTimeEnterGame());
    }

    [Fact]
    public void FirstStart_IsAnsweredOncePerProcess_AndAnUnreadableKeptTimeCountsAsNone()
    {
        Package(_env, 1000, 1000);
        Preferences.SetString("lastInstallTime", "not a number");
        Assert.True(SystemInfoUtility.IsFirstTimeEnterGame());
        Assert.Equal("1000", Preferences.GetString("lastInstallTime"));

        Preferences.DeleteKey("lastInstallTime");
        Assert.True(SystemInfoUtility.IsFirstTimeEnterGame());
        Assert.False(Preferences.HasKey("lastInstallTime"));
    }

    [Fact]
    public void FirstStart_OffAndroid_GoesByTheAppVersion()
    {
        Application.PlatformOverride = RuntimePlatform.LinuxPlayer;
        string version = Application.Version;
        try
        {
            Assert.True(SystemInfoUtility.IsFirstTimeEnterGame());
            Assert.Equal(version, Preferences.GetString("appVersion"));
            Preferences.Reload();
            Assert.False(SystemInfoUtility.CheckIsFirstTimeEnterGameByAppVersion());
            Application.Version = version + ".1";
            Assert.True(SystemInfoUtility.CheckIsFirstTimeEnterGameByAppVersion());
            Assert.False(SystemInfoUtility.CheckIsFirstTimeEnterGameByAppVersion());
        }
        finally
        {
            Application.Version = version;
        }

        Assert.Null(_env.Android.Activity);
    }

    [Theory]
    [InlineData("FINGERPRINT", "google/generic/x86")]
    [InlineData("FINGERPRINT", "VBox/x/y")]
    [InlineData("FINGERPRINT", "a/b/Test-Keys")]
    [InlineData("MODEL", "MuMu")]
    [InlineData("MODEL", "google_sdk")]
    [InlineData("MODEL", "Android SDK built for x86 Emulator")]
    [InlineData("SERIAL", "UNKNOWN")]
    [InlineData("SERIAL", "emulator-android-1")]
    [InlineData("MANUFACTURER", "Genymotion")]
    [InlineData("MANUFACTURER", "NetEase")]
    [InlineData("BRAND", "Android")]
    [InlineData("DEVICE", "generic_X86_64")]
    [InlineData("DEVICE", "Unknown")]
    [InlineData("DeviceName", "unknown")]
    [InlineData(null, null)]
    [InlineData("FINGERPRINT", "Generic/x")]
    [InlineData("MODEL", "mumu")]
    [InlineData("DeviceName", "Unknown")]
    public void EmulatorProbe_OneCasePerRule(string? field, string? value)
    {
        var fields = new Dictionary<string, string>
        {
            ["FINGERPRINT"] = "xiaomi/cepheus/release-keys", ["MODEL"] = "MI 9", ["SERIAL"] = "8a3f", ["MANUFACTURER"] = "Xiaomi",
            ["BRAND"] = "Xiaomi", ["DEVICE"] = "cepheus", ["DeviceName"] = "Phone",
        };
        if (field is not null)
        {
            fields[field] = value!;
        }

        foreach ((string name, string text) in fields)
        {
            _env.Android.WithStaticString("android.os.Build", name, text);
        }

        DeviceInfo.DeviceName = fields["DeviceName"];
        // Case-sensitive rules miss other casings; the lower-case ones catch every casing.
        bool expected = field is not null && value is not ("Generic/x" or "mumu") && !(field == "DeviceName" && value == "Unknown");
        Assert.Equal(expected, SystemInfoUtility.IsAndroidEmulator());
    }

    [Fact]
    public void EmulatorProbe_OnTheDesktopStandIn_SaysNo()
    {
        PublisherRuntime.Reset();
        DeviceInfo.DeviceName = "workstation";
        Assert.False(SystemInfoUtility.IsAndroidEmulator());
    }

    [Theory]
    [InlineData("7#SPLIT#ok", "7", "ok")]
    [InlineData("7#SPLIT##SPLIT#ok", "7", "ok")]
    [InlineData("7#SPLIT#ok#SPLIT#more", "7", "ok")]
    [InlineData("#SPLIT#7#SPLIT#ok", "7", "ok")]
    [InlineData("7", null, null)]
    [InlineData("7#SPLIT#", null, null)]
    [InlineData("", null, null)]
    public void ReceiverMessages_SplitAtTheSeparator_DroppingEmptyPieces(string message, string? id, string? content)
    {
        var got = new List<(string Id, string Content)>();
        AndroidMessageManager.callbackActionMap["7"] = c => got.Add(("7", c));
        AndroidMessageManager.Instance.Init();
        NativeMessages.Send("AndroidMessageReceiver", "FromAndroidMessage", message);
        _env.Host.RunFrame();

        Assert.Contains("[AndroidMessageReceiver](FromAndroidMessage)content:" + message, _env.Lines);
        if (id is null)
        {
            Assert.Empty(got);
            Assert.Contains("[AndroidMessageReceiver](FromAndroidMessage)message without id and content dropped", _env.Lines);
        }
        else
        {
            Assert.Equal(new[] { (id, content!) }, got);
        }
    }

    [Fact]
    public void Init_MakesOnePersistentReceiver_AndKeepsOneThatExists()
    {
        AndroidMessageManager.Instance.Init();
        SceneObject receiver = SceneObject.Find("AndroidMessageReceiver")!;
        Assert.NotNull(receiver.GetComponent<AndroidMessageReceiver>());
        Assert.Equal(Platform.Scene.World.PersistentSceneName, receiver.Scene.Name);
        AndroidMessageManager.Instance.Init();
        AndroidMessageManager.Reset();
        AndroidMessageManager.Instance.Init();
        Assert.Single(SceneObject.FindObjectsOfType<AndroidMessageReceiver>());
    }

    [Fact]
    public void CallAndroidFunction_ReplacesByID_AndTheOneAnswerReachesOnlyTheLatestCallback()
    {
        var got = new List<string>();
        AndroidMessageManager manager = AndroidMessageManager.Instance;
        manager.CallAndroidFunction("com.zn.Pay", "pay", "42", "first", c => got.Add("first:" + c));
        manager.CallAndroidFunction("com.zn.Pay", "pay", "42", "second", c => got.Add("second:" + c));
        Assert.Equal(new[] { ("com.zn.Pay", "pay", "first"), ("com.zn.Pay", "pay", "second") },
            _env.Android.NewObjectCalls.Select(c => (c.Class, c.Method, (string)c.Args[0]!)));

        manager.InvokeCallBackAction("42", "done");
        manager.InvokeCallBackAction("42", "again");
        manager.InvokeCallBackAction("unknown", "x");
        Assert.Equal(["second:done"], got);
        Assert.Contains("[AndroidMessageManager](InvokeCallBackAction) callbackActionID:42 callbackActionContent:done", _env.Lines);
    }

    [Fact]
    public void ACallbackThatRegistersItsIdAgain_KeepsTheNewRegistration()
    {
        var got = new List<string>();
        AndroidMessageManager.callbackActionMap["9"] = c =>
        {
            got.Add("one:" + c);
            AndroidMessageManager.callbackActionMap["9"] = c2 => got.Add("two:" + c2);
        };
        AndroidMessageManager.Instance.InvokeCallBackAction("9", "a");
        AndroidMessageManager.Instance.InvokeCallBackAction("9", "b");
        Assert.Equal(["one:a", "two:b"], got);
        Assert.Empty(AndroidMessageManager.callbackActionMap);
    }

    [Fact]
    public void CallAndroidFunction_OffAndroid_OnlyLogs()
    {
        Application.PlatformOverride = RuntimePlatform.LinuxPlayer;
        AndroidMessageManager.Instance.CallAndroidFunction("com.zn.Pay", "pay", "42", "x", _ => { });
        Assert.Empty(_env.Android.Calls);
        Assert.Empty(AndroidMessageManager.callbackActionMap);
        Assert.Contains("[AndroidMessageManager](CallAndroidFunction) no android platform 42", _env.Lines);
    }

    [Fact]
    public void StaticStringProperty_ReadsTheNamedField_AndAMissingOneFails()
    {
        _env.Android.WithStaticString("com.zn.Config", "CHANNEL", "official");
        Assert.Equal("official", AndroidMessageManager.Instance.GetAndroidJavaClassStringProptyValue("com.zn.Config", "CHANNEL"));
        Assert.Throws<AndroidBridgeException>(() => AndroidMessageManager.Instance.GetAndroidJavaClassStringProptyValue("com.zn.Config", "NONE"));
    }
}
