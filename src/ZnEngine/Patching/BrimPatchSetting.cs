using System.Globalization;
using System.Text.Json.Serialization;

namespace ZnEngine.ResourceManagement;

/// <summary>The Brim edition's patch setting: package versions, backup CDN URLs and the silent-download batches.</summary>
public sealed class BrimPatchSetting : PatchSettingBase
{
    /// <summary>A different major or minor version between local and remote means a new package must be installed.</summary>
    public int m_MajorVersion;
    public int m_MinorVersion;
    public int m_ProtocolVersion;

    /// <summary>Version-control revision number of the build.</summary>
    public int m_VCSNumber;

    /// <summary>Backup CDN base URLs, tried in list order after the default one.</summary>
    public List<string> m_CDNUrlList = new();

    /// <summary>Silent-download batch size (bytes) while the player waits in the patch screen.</summary>
    public long m_FastSilentDownloadSize = 10485760;
    public int m_FastSilentDownloadCount;

    /// <summary>Silent-download batch size (bytes) once the game runs.</summary>
    public long m_SlowSilentDownloadSize;
    public int m_SlowSilentDownloadCount = 3;

    /// <summary>Seconds between silent-download batches once the game runs.</summary>
    public float m_SlowSilentDownloadInterval = 0.5f;
    public bool m_DisableAutoSilentDownload;
    public bool m_EnableSilentDownloadTag;
    public bool m_TestCustomDownload;

    /// <summary>Cache of <see cref="FullVersionString"/>; never part of the document text.</summary>
    [JsonIgnore]
    public string m_FullVersionString = string.Empty;

    public int MajorVersion { get => m_MajorVersion; set => m_MajorVersion = value; }

    public int MinorVersion { get => m_MinorVersion; set => m_MinorVersion = value; }

    public int ProtocolVersion { get => m_ProtocolVersion; set => m_ProtocolVersion = value; }

    public int VCSNumber { get => m_VCSNumber; set => m_VCSNumber = value; }

    public List<string> CDNUrlList { get => m_CDNUrlList; set => m_CDNUrlList = value; }

    public long FastSilentDownloadSize => m_FastSilentDownloadSize;

    public int FastSilentDownloadCount => m_FastSilentDownloadCount;

    public long SlowSilentDownloadSize => m_SlowSilentDownloadSize;

    public int SlowSilentDownloadCount => m_SlowSilentDownloadCount;

    public float SlowSilentDownloadInterval => m_SlowSilentDownloadInterval;

    public bool DisableAutoSilentDownload => m_DisableAutoSilentDownload;

    public bool EnableSilentDownloadTag => m_EnableSilentDownloadTag;

    public bool TestCustomDownload => m_TestCustomDownload;

    /// <summary>"major.minor.protocol.resource.revision", built on the first read and kept: later changes of the numbers do not change it.</summary>
    public string FullVersionString
    {
        get
        {
            if (string.IsNullOrEmpty(m_FullVersionString))
            {
                m_FullVersionString = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}.{4}", m_MajorVersion, m_MinorVersion, m_ProtocolVersion, m_ResourceVersion, m_VCSNumber);
            }

            return m_FullVersionString;
        }
    }
}
