namespace ZnEngine.Core;

/// <summary>One transition between two animations.</summary>
public sealed class AnimTransitionData
{
    public string? fromAnimName;
    public string? toAnimName;
    public bool hasFixedDuration;
    public float duration;
    public float offset;

    public AnimTransitionData()
    {
    }

    public AnimTransitionData(string? fromAnimName, string? toAnimName, bool hasFixedDuration, float duration, float offset)
    {
        this.fromAnimName = fromAnimName;
        this.toAnimName = toAnimName;
        this.hasFixedDuration = hasFixedDuration;
        this.duration = duration;
        this.offset = offset;
    }
}
