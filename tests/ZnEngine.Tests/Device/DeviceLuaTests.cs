using Platform.Core;
using Platform.Device;
using Platform.Input;
using Platform.Lua;
using ZnEngine.Core;
using ZnEngine.SDK;

namespace ZnEngine.Tests.Device;

[Collection("Logger")]
public sealed class DeviceLuaTests : IDisposable
{
    private readonly DeviceEnvironment _env = new();
    private readonly LuaEnv _lua = new();

    public DeviceLuaTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void Scripts_ReachTheDeviceServices_AndTheMessageBridge()
    {
        _env.Android.OnStatic("com.talo.android.NativeUtility", "EngineInvoke", args => "answer:" + args[0]);
        _env.Android.WithStaticString("com.zn.Config", "CHANNEL", "official");
        _lua.DoString("""
            local S = ZnEngine.Core.SystemInfoUtility
            imei = S.GetImei()
            cached = S.s_Imei
            copied = S.CopyToClipboard("x")
            local util = S.New()
            first = S.IsFirstTimeEnterGame ~= nil and util ~= nil

            local M = ZnEngine.Core.AndroidMessageManager
            local m = M.Instance
            m:Init()
            channel = m:GetAndroidJavaClassStringProptyValue("com.zn.Config", "CHANNEL")
            m:CallAndroidFunction("com.zn.Pay", "pay", "5", "order", function(content) paid = content end)
            waiting = M.callbackActionMap:ContainsKey("5")
            m:SetSimulatorState(true)
            """);
        Assert.Equal("answer:GetImei", _lua.GetGlobal<string>("imei"));
        Assert.Equal("answer:GetImei", _lua.GetGlobal<string>("cached"));
        Assert.Equal("answer:CopyToClipboard", _lua.GetGlobal<string>("copied"));
        Assert.True(_lua.GetGlobal<bool>("first"));
        Assert.Equal("official", _lua.GetGlobal<string>("channel"));
        Assert.True(_lua.GetGlobal<bool>("waiting"));
        Assert.True(AndroidInfo.s_IsSimulator);

        NativeMessages.Send("AndroidMessageReceiver", "FromAndroidMessage", "5#SPLIT#paid-ok");
        _env.Host.RunFrame();
        Assert.Equal("paid-ok", _lua.GetGlobal<string>("paid"));
        _lua.DoString("ZnEngine.Core.AndroidMessageManager.callbackActionMap = nil");
        Assert.Empty(AndroidMessageManager.callbackActionMap);
    }

    [Fact]
    public void Scripts_DriveTheSdkThroughTheBridge_AndAWrongArgumentIsAScriptError()
    {
        _lua.DoString("""
            calls = {}
            local bridge = ZnEngine.SDK.SDKBridge.Instance
            bridge:SetSDKCallback(function(methodName, param) calls[#calls + 1] = methodName .. "|" .. param end)
            bridge:InvokeSDKFunction("Login", "")
            config = bridge:InvokeSDKFunction("GetAppConfig", "")
            missing = bridge:InvokeSDKFunction("NoSuch", "")
            ok, err = pcall(function() bridge:InvokeSDKFunction("OpenWebUrl", "") end)
            bridge:CallLoginSuccess('{"token":"t"}')
            same = bridge == ZnEngine.SDK.SDKBridge.Instance
            """);
        Assert.Single(_env.Activity.CallsOf("login"));
        Assert.Equal("", _lua.GetGlobal<string>("config"));
        Assert.True(_lua.DoString<bool>("return missing == nil"));
        Assert.False(_lua.GetGlobal<bool>("ok"));
        Assert.Contains("OpenWebUrl takes 1 argument", _lua.GetGlobal<string>("err"), StringComparison.Ordinal);
        Assert.Equal("OnLoginSuccess|{\n    \"token\": \"t\"\n}", _lua.DoString<string>("return calls[1]"));
        Assert.True(_lua.GetGlobal<bool>("same"));
    }

    [Fact]
    public void OnTheDesktopStandIns_TheBootInitTheScriptLoginAndTheBackKeyRunThrough()
    {
        Application.PlatformOverride = null;
        PublisherRuntime.Reset();
        HySdkReset();
        string? init = null;
        SDKBridge.Init(e => init = e);
        _env.Host.RunFrame();
        Assert.Equal("", init);
        Assert.Equal("10001", SDKBridge.GetAppConfigNative().gameId);

        _lua.DoString("""
            calls = {}
            local bridge = ZnEngine.SDK.SDKBridge.Instance
            bridge:SetSDKCallback(function(methodName, param) calls[#calls + 1] = { methodName, param } end)
            bridge:InvokeSDKFunction("Login", "")
            """);
        _env.Host.RunFrame();
        Assert.Equal("OnLoginSuccess", _lua.DoString<string>("return calls[1][1]"));
        Assert.Contains("guest-" + PublisherRuntime.DesktopDevice.DeviceId, _lua.DoString<string>("return calls[1][2]"), StringComparison.Ordinal);

        _env.Host.Script(s => s.SetKey(KeyCode.Escape, true));
        _env.Host.RunFrames(3);
        Assert.Equal("OnExitConfirm", _lua.DoString<string>("return calls[#calls][1]"));
        Assert.True(Application.IsQuitting);
    }

    private static void HySdkReset() => hysdk.HySupportAndroid.Reset();
}
