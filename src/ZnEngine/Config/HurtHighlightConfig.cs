using Platform.Content;

namespace ZnEngine.Core;

/// <summary>Hit-flash settings, indexed by hurt type.</summary>
public sealed class HurtHighlightConfig : DataAsset
{
    public List<HurtHighlightData> hurtTypeList = new();
}
