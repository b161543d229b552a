namespace ZnEngine.ResourceManagement;

/// <summary>The Talo edition's patch setting: build identity, backup CDN URLs and the silent-download batches.</summary>
public sealed class TaloPatchSetting : PatchSettingBase
{
    /// <summary>Engine build number; the client does not read it.</summary>
    public int m_EngineVersion;

    /// <summary>Commit of the build; the client does not read it.</summary>
    public string? m_GitCommitHash;

    /// <summary>Backup CDN base URLs, tried in list order after the default one.</summary>
    public List<string> m_CDNUrlList = new();
    public long m_FastSilentDownloadSize = 10485760;
    public int m_FastSilentDownloadCount;
    public long m_SlowSilentDownloadSize;
    public int m_SlowSilentDownloadCount = 3;
    public float m_SlowSilentDownloadInterval = 0.5f;
    public bool m_DisableAutoSilentDownload;
    public bool m_EnableSilentDownloadTag;
    public bool m_TestCustomDownload;

    public int EngineVersion { get => m_EngineVersion; set => m_EngineVersion = value; }

    public string? GitCommitHash { get => m_GitCommitHash; set => m_GitCommitHash = value; }

    public List<string> CDNUrlList { get => m_CDNUrlList; set => m_CDNUrlList = value; }

    public long FastSilentDownloadSize => m_FastSilentDownloadSize;

    public int FastSilentDownloadCount => m_FastSilentDownloadCount;

    public long SlowSilentDownloadSize => m_SlowSilentDownloadSize;

    public int SlowSilentDownloadCount => m_SlowSilentDownloadCount;

    public float SlowSilentDownloadInterval => m_SlowSilentDownloadInterval;

    public bool DisableAutoSilentDownload => m_DisableAutoSilentDownload;

    public bool EnableSilentDownloadTag => m_EnableSilentDownloadTag;

    public bool TestCustomDownload => m_TestCustomDownload;
}
