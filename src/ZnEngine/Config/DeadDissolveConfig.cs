using Platform.Content;

namespace ZnEngine.Core;

/// <summary>Death-dissolve settings, indexed by dissolve type.</summary>
public sealed class DeadDissolveConfig : DataAsset
{
    public List<DeadDissolveData> dissolveTypeList = new();
}
