using Platform.Content;
using Platform.Lua;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

// The patch engine as the scripts see it: PatchManager and its silent-download stages.
public static partial class LuaBinder
{
    private static void RegisterPatchManagerDelegates()
    {
        DelegateFactory.Register<Action<PatchManager.ErrorType>>(f => e => f.Call(e));
        DelegateFactory.Register<Action<PatchSettingBase?>>(f => p => f.Call(p));
        DelegateFactory.Register<Action<PatchManager.ForceDownloadStage, float, long>>(f => (s, p, t) => f.Call(s, (double)p, t));
        DelegateFactory.Register<Action<PatchManager.SilentDownloadStage, float, long>>(f => (s, p, t) => f.Call(s, (double)p, t));
        DelegateFactory.Register<Action<bool, bool>>(f => (a, b) => f.Call(a, b));
        DelegateFactory.Register<Action<long, long>>(f => (a, b) => f.Call(a, b));
        DelegateFactory.Register<Action<IResourceLocation>>(f => l => f.Call(l));
        DelegateFactory.Register<Func<string, string>>(f => s => f.Invoke<string, string>(s));
    }

    private static void BindPatchManager(LuaEnv env)
    {
        const string res = "ZnEngine.ResourceManagement";
        RegisterPatchManagerDelegates();
        env.RegisterClass<PatchManager>(res)
            .StaticProperty("Instance", () => PatchManager.Instance)
            .Property("IsInitialize", p => p.IsInitialize)
            .Property("EnableRemoteMode", p => p.EnableRemoteMode)
            .Property("RemoteURL", p => p.RemoteURL)
            .Property("AllowBackgroundDownload", p => p.AllowBackgroundDownload)
            .Property("IsSilentDownloading", p => p.IsSilentDownloading)
            .Property("IsForceDownloading", p => p.IsForceDownloading)
            .Property("SilentDownloadTagIndexList", p => p.SilentDownloadTagIndexList)
            .Property("OnError", p => p.OnError, (p, v) => p.OnError = v)
            .Property("PatchFinishCallback", p => p.PatchFinishCallback, (p, v) => p.PatchFinishCallback = v)
            .Property("OnResourceLocationUpdateCallback", p => p.OnResourceLocationUpdateCallback, (p, v) => p.OnResourceLocationUpdateCallback = v)
            .Method("Initialize", p => { _ = p.Initialize(); })
            .Method("SetPatchSettingProvider", (PatchManager p, IPatchSettingProvider provider) => p.SetPatchSettingProvider(provider))
            .Method("LoadLocalPatchSetting", (PatchManager p, Action<PatchSettingBase?> callback) => p.LoadLocalPatchSetting(callback))
            .Method("LoadRemotePatchSetting", (PatchManager p, Action<PatchSettingBase?> callback, float timeout, int retryCount) => p.LoadRemotePatchSetting(callback, timeout, retryCount))
            .Method("CheckNeedUpdateCatalog", (PatchManager p, Action<bool, bool> callback, float timeout) => p.CheckNeedUpdateCatalog(callback, timeout))
            .Method("UpdateCatalogs", (PatchManager p, Action<long, long> callback, Action<float>? progress) => p.UpdateCatalogs(callback, progress))
            .StaticMethod("AddCatalogURLTransformFunc", (Func<string, string> f, int priority) => PatchManager.AddCatalogURLTransformFunc(f, priority))
            .StaticMethod("RemoveCatalogURLTransformFunc", (Func<string, string>? f) => PatchManager.RemoveCatalogURLTransformFunc(f))
            .WithDownloads()
            .Build();
        BindDownloadValues(env);

        // The stages live inside the class's own table, so they go in after it.
        env.RegisterEnum<PatchManager.SilentDownloadStage>(res + ".PatchManager", "SilentDownloadStage");
    }
}
