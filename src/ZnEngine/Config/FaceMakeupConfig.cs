using Platform.Content;
using Platform.Rendering;

namespace ZnEngine.Core;

/// <summary>Face make-up presets, read by the scripts.</summary>
public sealed class FaceMakeupConfig : DataAsset
{
    public Material? faceMakeupMat;
    public List<FaceMakeupData> faceMakeupData = new();
}
