using Platform.Content;

namespace ZnEngine.Core;

/// <summary>Face make-up presets, read by the scripts.</summary>
public sealed class FaceMakeupConfig : DataAsset
{
    public List<FaceMakeupData> faceMakeupData = new();
}
