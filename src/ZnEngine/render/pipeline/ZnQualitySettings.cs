using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>Maps quality tiers to their configurations.</summary>
/// <remarks>Main thread only.</remarks>
public static class ZnQualitySettings
{
    /// <summary>Tier to configuration.</summary>
    public static readonly Dictionary<RenderSetting.Quality, QualityConfig> s_QualityConfigMap = new();

    /// <summary>Empties the map and stores each configuration of the list under its target tier; a later entry for a tier replaces an earlier one.</summary>
    public static void InitData(QualityConfigList? qualityConfigList)
    {
        s_QualityConfigMap.Clear();
        if (qualityConfigList?.qualityConfigs is not { } configs)
        {
            return;
        }

        foreach (QualityConfig config in configs)
        {
            if (config is not null)
            {
                s_QualityConfigMap[config.m_QualityTarget] = config;
            }
        }
    }

    /// <summary>The configuration of a tier, or null.</summary>
    public static QualityConfig? GetQualityConfig(RenderSetting.Quality quality) => s_QualityConfigMap.GetValueOrDefault(quality);
}
