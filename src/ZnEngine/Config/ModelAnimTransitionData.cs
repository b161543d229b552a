namespace ZnEngine.Core;

/// <summary>The animation transitions of one model.</summary>
public sealed class ModelAnimTransitionData
{
    public int modelID;
    public List<AnimTransitionData> animTransitionList = new();
}
