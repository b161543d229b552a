using Platform.Content;

namespace ZnEngine.Core;

/// <summary>How wet characters look in rain, read by the scripts.</summary>
public sealed class RoleWetConfig : DataAsset
{
    public float roleWetness = 0.75f;
    public float roleWetFadeinTime = 1.0f;
    public float roleWetFadeoutTime = 1.0f;
}
