using Platform.Lua;

namespace ZnEngine.Core;

// Registration of the device services: identity, clipboard, first start and the Android message bridge.
public static partial class LuaBinder
{
    private static void RegisterDeviceDelegates()
    {
        DelegateFactory.Register<Action<string, string>>(f => (a, b) => f.Call(a, b));
    }

    private static void BindDevice(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        env.RegisterClass<SystemInfoUtility>(core)
            .Constructor(() => new SystemInfoUtility())
            .StaticField("s_Imei", () => SystemInfoUtility.s_Imei, v => SystemInfoUtility.s_Imei = v ?? string.Empty)
            .StaticField("s_PhoneBrand", () => SystemInfoUtility.s_PhoneBrand, v => SystemInfoUtility.s_PhoneBrand = v ?? string.Empty)
            .StaticField("s_Copy", () => SystemInfoUtility.s_Copy, v => SystemInfoUtility.s_Copy = v ?? string.Empty)
            .StaticField("s_IsCheckedFirstTimeEnterGame", () => SystemInfoUtility.s_IsCheckedFirstTimeEnterGame, v => SystemInfoUtility.s_IsCheckedFirstTimeEnterGame = v)
            .StaticField("s_IsFirstTimeEnterGame", () => SystemInfoUtility.s_IsFirstTimeEnterGame, v => SystemInfoUtility.s_IsFirstTimeEnterGame = v)
            .StaticMethod("GetImei", () => SystemInfoUtility.GetImei())
            .StaticMethod("GetPhoneBrand", () => SystemInfoUtility.GetPhoneBrand())
            .StaticMethod("GetOperatingSystem", () => SystemInfoUtility.GetOperatingSystem())
            .StaticMethod("GetDeviceModel", () => SystemInfoUtility.GetDeviceModel())
            .StaticMethod("IsAndroidEmulator", () => SystemInfoUtility.IsAndroidEmulator())
            .StaticMethod("RestartApp", () => SystemInfoUtility.RestartApp())
            .StaticMethod("CopyToClipboard", (string value) => SystemInfoUtility.CopyToClipboard(value))
            .StaticMethod("GetClipboard", () => SystemInfoUtility.GetClipboard())
            .StaticMethod("UpdateAlbum", (string filePath) => SystemInfoUtility.UpdateAlbum(filePath))
            .StaticMethod("IsFirstTimeEnterGame", () => SystemInfoUtility.IsFirstTimeEnterGame())
            .StaticMethod("CheckIsFirstTimeEnterGameByAppVersion", () => SystemInfoUtility.CheckIsFirstTimeEnterGameByAppVersion())
            .Build();

        env.RegisterClass<Dictionary<string, Action<string>>>(core, "CallbackActionMap")
            .Constructor(() => new Dictionary<string, Action<string>>(StringComparer.Ordinal))
            .Property("Count", m => m.Count)
            .Method("ContainsKey", (Dictionary<string, Action<string>> m, string id) => m.ContainsKey(id))
            .Method("Add", (Dictionary<string, Action<string>> m, string id, Action<string> callback) => { m[id] = callback; })
            .Method("Remove", (Dictionary<string, Action<string>> m, string id) => m.Remove(id))
            .Method("Clear", (Dictionary<string, Action<string>> m) => m.Clear())
            .Build();

        env.RegisterClass<AndroidMessageManager>(core)
            .Constructor(() => new AndroidMessageManager())
            .StaticProperty("Instance", () => AndroidMessageManager.Instance)
            .StaticField("callbackActionMap", () => AndroidMessageManager.callbackActionMap,
                v => AndroidMessageManager.callbackActionMap = v ?? new Dictionary<string, Action<string>>(StringComparer.Ordinal))
            .Method("Init", (AndroidMessageManager m) => m.Init())
            .Method("GetAndroidJavaClassStringProptyValue", (AndroidMessageManager m, string className, string keyword) => m.GetAndroidJavaClassStringProptyValue(className, keyword))
            .Method("CallAndroidFunction", (AndroidMessageManager m, string className, string classFunction, string id, string content, Action<string>? callback) =>
                m.CallAndroidFunction(className, classFunction, id, content, callback))
            .Method("InvokeCallBackAction", (AndroidMessageManager m, string id, string content) => m.InvokeCallBackAction(id, content))
            .Method("SetSimulatorState", (AndroidMessageManager m, bool state) => m.SetSimulatorState(state))
            .Build();
    }
}
