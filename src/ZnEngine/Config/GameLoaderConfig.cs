using Platform.Content;

namespace ZnEngine.Core;

/// <summary>The boot loader's settings: patch host, reports, asset packs, crash reports.</summary>
public sealed class GameLoaderConfig : DataAsset
{
    /// <summary>The asset's path in the project; nothing at run time reads it.</summary>
    public static string s_GameLoaderConfigPath = "Assets/ZnEngine/Gameplay/Settings/GameLoaderConfig.asset";

    public string patchUIAddress = "PatchView";

    /// <summary>Base URL of the patch host (a deployment setting).</summary>
    public string hostName = "http://127.0.0.1:80";

    /// <summary>Backup patch hosts tried on retry.</summary>
    public List<string>? backupHostNameList;
    public string patchSettingPath = "Talo/PatchSetting";
    public bool isAAB;
    public bool enableSDK;
    public string imeiReportURL = string.Empty;
    public string clickReportURL = string.Empty;
    public string plat = "orbix";
    public string pid = "1";

    /// <summary>The publisher's game code (a deployment setting).</summary>
    public string gameCode = string.Empty;

    /// <summary>The publisher's game id (a deployment setting); replaced by the SDK's value.</summary>
    public string gid = string.Empty;
    public List<AssetPackConfig>? assetPackConfigList;
    public bool openCrashReport;
    public bool openCrashReportDebugMode;
    public string crashReportAppidIOS = string.Empty;
    public string crashReportAppidAndroid = string.Empty;

    /// <summary>The type of the first asset pack named <paramref name="assetPackName"/>; <see cref="PADType.InstallTime"/> when none is (or there is no list).</summary>
    public PADType GetPADType(string? assetPackName)
    {
        if (assetPackConfigList is not null)
        {
            foreach (AssetPackConfig config in assetPackConfigList)
            {
                if (config is not null && string.Equals(config.name, assetPackName, StringComparison.Ordinal))
                {
                    return config.type;
                }
            }
        }

        return PADType.InstallTime;
    }

    /// <summary>The name of the first install-time asset pack; "" when there is none (or no list).</summary>
    public string GetInstallTimeName()
    {
        if (assetPackConfigList is not null)
        {
            foreach (AssetPackConfig config in assetPackConfigList)
            {
                if (config is not null && config.type == PADType.InstallTime)
                {
                    return config.name ?? string.Empty;
                }
            }
        }

        return string.Empty;
    }

    /// <summary>One asset pack.</summary>
    public sealed class AssetPackConfig
    {
        public string? name;
        public PADType type;
    }
}

/// <summary>Delivery type of an asset pack.</summary>
public enum PADType
{
    InstallTime = 0,
    FastFollow = 1,
}
