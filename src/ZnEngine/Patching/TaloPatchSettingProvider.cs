namespace ZnEngine.ResourceManagement;

/// <summary>The Talo edition's provider: TaloPatchSetting documents and the switch through the backup CDN URLs.</summary>
/// <remarks>Main thread only. The boot loader sets <see cref="RemotePatchSetting"/> before the patch front-end runs.</remarks>
public class TaloPatchSettingProvider : DefaultPatchSettingProvider
{
    private readonly BackupCdnSwitch m_Switch;

    public TaloPatchSettingProvider()
    {
        m_Switch = new BackupCdnSwitch("[TaloPatchSettingProvider]", CatalogURLTransformFunc);
    }

    /// <summary>The remote document the CDN switch works from.</summary>
    public TaloPatchSetting? RemotePatchSetting { get; set; }

    /// <summary>-1 while the default CDN URL is in use, else the index of the backup in use.</summary>
    public int m_CurrentBackupCDNUrlIndex => m_Switch.Index;

    public override PatchSettingBase? ConvertFromText(string? text) => ConvertFromText<TaloPatchSetting>(text, "[TaloPatchSettingProvider](ConvertFromText)From Failed:[{0}][{1}]");

    /// <summary>Moves to the next backup CDN base URL; false once every backup was tried and the default one is back in use.</summary>
    public bool CheckAndSwitchCDNUrl() => m_Switch.Switch(RemotePatchSetting, RemotePatchSetting?.m_CDNUrlList);

    /// <summary>The catalog URL transform registered while a backup is in use.</summary>
    public string CatalogURLTransformFunc(string originUrl) => m_Switch.Transform(originUrl, RemotePatchSetting, RemotePatchSetting?.m_CDNUrlList);
}
