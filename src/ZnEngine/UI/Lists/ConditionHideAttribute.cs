namespace ZnEngine.UI;

/// <summary>Marks an authored field that shows only when another field allows it; it changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConditionHideAttribute : Attribute
{
    public ConditionHideAttribute(string condition, float rangeMin = 0, float rangeMax = 1)
    {
        this.condition = condition;
        this.rangeMin = rangeMin;
        this.rangeMax = rangeMax;
    }

    public string condition { get; }

    public float rangeMin { get; }

    public float rangeMax { get; }
}
