using Platform.Content;
using ZnEngine.Core;

namespace ZnEngine.ResourceManagement;

/// <summary>
/// The backup-CDN walk shared by the edition providers: default URL, then each backup in list order, then the
/// default again; while a backup is in use a catalog URL transform moves full default URLs to it.
/// </summary>
/// <remarks>Main thread only.</remarks>
internal sealed class BackupCdnSwitch
{
    private readonly string m_LogTag;
    private readonly Func<string, string> m_TransformFunc;

    public BackupCdnSwitch(string logTag, Func<string, string> transformFunc)
    {
        m_LogTag = logTag;
        m_TransformFunc = transformFunc;
    }

    /// <summary>-1 while the default URL is in use, else the index of the backup in use.</summary>
    public int Index { get; private set; } = -1;

    public bool Switch(PatchSettingBase? setting, List<string>? backups)
    {
        if (setting is null)
        {
            Logger.LogErrorFormat("{0}(CheckAndSwitchCDNUrl)RemotePatchSetting is null", m_LogTag);
            return false;
        }

        Index++;
        if (backups is not null && Index < backups.Count)
        {
            string raw = backups[Index];
            string url = RuntimeProperties.EvaluateString(raw).Trim();
            Store(setting.m_CDNUrlReplaceKey, url);
            if (Index == 0)
            {
                PatchManager.AddCatalogURLTransformFunc(m_TransformFunc, -1);
            }

            Logger.LogInfoFormat("{0}(CheckAndSwitchCDNUrl)use CDNUrl:[{1}], ReplaceKey:[{2}], url:[{3}]", m_LogTag, raw, setting.m_CDNUrlReplaceKey, url);
            return true;
        }

        string defaultUrl = RuntimeProperties.EvaluateString(setting.m_CDNUrl).Trim();
        Store(setting.m_CDNUrlReplaceKey, defaultUrl);
        Index = -1;
        PatchManager.RemoveCatalogURLTransformFunc(m_TransformFunc);
        Logger.LogInfoFormat("{0}(CheckAndSwitchCDNUrl)all tried, switch to default CDNUrl:[{1}], ReplaceKey:[{2}], url:[{3}]", m_LogTag, setting.m_CDNUrl, setting.m_CDNUrlReplaceKey, defaultUrl);
        return false;
    }

    /// <summary>Replaces every occurrence of the default CDN URL with the raw backup entry in use.</summary>
    public string Transform(string originUrl, PatchSettingBase? setting, List<string>? backups)
    {
        // Without a default URL there is nothing to look for, and without a backup in use nothing to put instead.
        if (string.IsNullOrEmpty(originUrl) || string.IsNullOrEmpty(setting?.m_CDNUrl) || backups is null || Index < 0 || Index >= backups.Count)
        {
            return originUrl;
        }

        string result = originUrl.Replace(setting.m_CDNUrl, backups[Index], StringComparison.Ordinal);
        Logger.LogDebugFormat("{0}(CatalogURLTransformFunc)origin:[{1}], result:[{2}]", m_LogTag, originUrl, result);
        return result;
    }

    private static void Store(string? key, string url)
    {
        if (!string.IsNullOrEmpty(key))
        {
            RuntimeProperties.SetPropertyValue(key, url);
        }
    }
}
