using Platform.Content;

namespace ZnEngine.Core;

/// <summary>Animation transitions per model; kept for the content, not read by the client.</summary>
public sealed class AnimTransitionConfig : DataAsset
{
    public List<ModelAnimTransitionData> modelAnimTransitionList = new();
}
