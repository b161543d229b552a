using Platform.Content;

namespace ZnEngine.Core;

/// <summary>The list of tier configurations, loaded at start-up by the address "QualityConfigList".</summary>
public sealed class QualityConfigList : DataAsset
{
    public List<QualityConfig> qualityConfigs = new();
}
