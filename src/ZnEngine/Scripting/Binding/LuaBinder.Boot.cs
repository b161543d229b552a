using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.Core;

// Registration of the boot views and the patch front-end, which the scripts drive and close after start-up.
public static partial class LuaBinder
{
    private static void BindBoot(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        const string res = "ZnEngine.ResourceManagement";
        DelegateFactory.Register<Action<SceneObject?>>(f => go => f.Call(go));
        DelegateFactory.Register<Action<bool, string>>(f => (ok, message) => f.Call(ok, message));

        env.RegisterClass<InitUIManager>(core)
            .StaticProperty("Instance", () => InitUIManager.Instance)
            .Method("OpenUI", (InitUIManager m, string address) => m.OpenUI(address))
            .Method("OpenUIAsync", (InitUIManager m, string address, Action<SceneObject?>? callback) => m.OpenUIAsync(address, callback))
            .Method("CloseUI", (InitUIManager m, string name) => m.CloseUI(name))
            .Method("CloseAll", (InitUIManager m) => m.CloseAll())
            .Method("Destroy", (InitUIManager m) => m.Destroy())
            .Build();

        env.RegisterClass<BrimGameInitUI>(core)
            .Method("SetLoadDesc", (BrimGameInitUI v, string desc) => v.SetLoadDesc(desc))
            .Method("SetProgress", (BrimGameInitUI v, float target, bool restart, bool smooth, float smoothTime, Action? callback) => v.SetProgress(target, restart, smooth, smoothTime, callback))
            .Field("txtProgressTitle", v => v.txtProgressTitle, (v, x) => v.txtProgressTitle = x)
            .Field("imgProgressSlider", v => v.imgProgressSlider, (v, x) => v.imgProgressSlider = x)
            .Field("txtProgressDesc", v => v.txtProgressDesc, (v, x) => v.txtProgressDesc = x)
            .Field("txtVersion", v => v.txtVersion, (v, x) => v.txtVersion = x)
            .Field("loadingPeople", v => v.loadingPeople, (v, x) => v.loadingPeople = x)
            .Build();

        env.RegisterEnum<EPatchStageType>(res, "EPatchStageType");
        env.RegisterClass<BrimPatcher>(res)
            .StaticProperty("Instance", () => BrimPatcher.Instance)
            .Constant("k_PathViewKey", BrimPatcher.k_PathViewKey)
            .Constant("k_BytesToKB", BrimPatcher.k_BytesToKB)
            .Constant("k_BytesToMB", BrimPatcher.k_BytesToMB)
            .Method("Init", (BrimPatcher p, Action<bool, string>? done, BrimPatchSettingProvider? provider, BrimPatchSetting? local, BrimPatchSetting? remote) => p.Init(done, provider, local, remote))
            .Method("ChangeStage", (BrimPatcher p, EPatchStageType stage) => p.ChangeStage(stage))
            .Method("StageError", (BrimPatcher p, string message) => p.StageError(message))
            .StaticMethod("GetNearestUnitByBytes", (long bytes) => (BrimPatcher.GetNearestUnitByBytes(bytes, out string unit), unit))
            .Method("GetSilentDownloadParams", (BrimPatcher p, bool highSpeed) =>
            {
                p.GetSilentDownloadParams(highSpeed, out int count, out long size, out float interval);
                return (count, size, interval);
            })
            .StaticMethod("GetValueByUnit", (long bytes, string unit) => BrimPatcher.GetValueByUnit(bytes, unit))
            .StaticMethod("IsNetworkWifi", () => BrimPatcher.IsNetworkWifi())
            .Property("PatchSettingProvider", p => p.PatchSettingProvider)
            .Property("LocalPatchSetting", p => p.LocalPatchSetting)
            .Property("RemotePatchSetting", p => p.RemotePatchSetting)
            .Property("PatchUI", p => p.PatchUI, (p, v) => p.PatchUI = v)
            .Property("ForceDownloadBytes", p => p.ForceDownloadBytes, (p, v) => p.ForceDownloadBytes = v)
            .Property("SilentDownloadBytes", p => p.SilentDownloadBytes, (p, v) => p.SilentDownloadBytes = v)
            .Property("InitSilentDownloadTotalBytes", p => p.InitSilentDownloadTotalBytes, (p, v) => p.InitSilentDownloadTotalBytes = v)
            .Property("PreSilentDownloadedBytes", p => p.PreSilentDownloadedBytes, (p, v) => p.PreSilentDownloadedBytes = v)
            .Property("SilentDownloadedBytes", p => p.SilentDownloadedBytes, (p, v) => p.SilentDownloadedBytes = v)
            .Property("FinishSilentDownload", p => p.FinishSilentDownload, (p, v) => p.FinishSilentDownload = v)
            .Build();
    }
}
