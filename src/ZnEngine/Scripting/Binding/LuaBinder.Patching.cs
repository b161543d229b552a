using Platform.Lua;
using ZnEngine.ResourceManagement;

namespace ZnEngine.Core;

// Registration of the patch-setting documents the scripts read through Main.PatchSetting.
public static partial class LuaBinder
{
    private static void BindPatching(LuaEnv env)
    {
        const string res = "ZnEngine.ResourceManagement";

        // The base first: the edition document copies its members.
        env.RegisterClass<PatchSettingBase>(res)
            .Constructor(() => new PatchSettingBase())
            .Property("ResourceVersion", p => p.ResourceVersion, (p, v) => p.ResourceVersion = v)
            .Property("CDNUrlReplaceKey", p => p.CDNUrlReplaceKey, (p, v) => p.CDNUrlReplaceKey = v)
            .Property("CDNUrl", p => p.CDNUrl, (p, v) => p.CDNUrl = v)
            .Property("MaxDownloadRequestCount", p => p.MaxDownloadRequestCount, (p, v) => p.MaxDownloadRequestCount = v)
            .Property("DownloadRetryCount", p => p.DownloadRetryCount, (p, v) => p.DownloadRetryCount = v)
            .Property("WebRequestTimeout", p => p.WebRequestTimeout, (p, v) => p.WebRequestTimeout = v)
            .Property("WebRequestTimeoutBytes", p => p.WebRequestTimeoutBytes, (p, v) => p.WebRequestTimeoutBytes = v)
            .Property("SyncDownloadTimeout", p => p.SyncDownloadTimeout, (p, v) => p.SyncDownloadTimeout = v)
            .Property("RedirectLimit", p => p.RedirectLimit, (p, v) => p.RedirectLimit = v)
            .Property("AutoClearBundleLimitSize", p => p.AutoClearBundleLimitSize)
            .Property("DecompressStreamingAssetsResources", p => p.DecompressStreamingAssetsResources, (p, v) => p.DecompressStreamingAssetsResources = v)
            .Property("MaxRecompressAssetBundleRequest", p => p.MaxRecompressAssetBundleRequest, (p, v) => p.MaxRecompressAssetBundleRequest = v)
            .Property("EnableBackgroundDownload", p => p.EnableBackgroundDownload, (p, v) => p.EnableBackgroundDownload = v)
            .Property("MaxBackgroundDownloadRequest", p => p.MaxBackgroundDownloadRequest, (p, v) => p.MaxBackgroundDownloadRequest = v)
            .Build();

        env.RegisterClass<BrimPatchSetting>(res)
            .Constructor(() => new BrimPatchSetting())
            .Property("MajorVersion", p => p.MajorVersion, (p, v) => p.MajorVersion = v)
            .Property("MinorVersion", p => p.MinorVersion, (p, v) => p.MinorVersion = v)
            .Property("ProtocolVersion", p => p.ProtocolVersion, (p, v) => p.ProtocolVersion = v)
            .Property("VCSNumber", p => p.VCSNumber, (p, v) => p.VCSNumber = v)
            .Property("CDNUrlList", p => p.CDNUrlList, (p, v) => p.CDNUrlList = v ?? new List<string>())
            .Property("FastSilentDownloadSize", p => p.FastSilentDownloadSize)
            .Property("FastSilentDownloadCount", p => p.FastSilentDownloadCount)
            .Property("SlowSilentDownloadSize", p => p.SlowSilentDownloadSize)
            .Property("SlowSilentDownloadCount", p => p.SlowSilentDownloadCount)
            .Property("SlowSilentDownloadInterval", p => p.SlowSilentDownloadInterval)
            .Property("DisableAutoSilentDownload", p => p.DisableAutoSilentDownload)
            .Property("EnableSilentDownloadTag", p => p.EnableSilentDownloadTag)
            .Property("TestCustomDownload", p => p.TestCustomDownload)
            .Property("FullVersionString", p => p.FullVersionString)
            .Build();
    }
}
