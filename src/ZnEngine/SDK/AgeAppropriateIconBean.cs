namespace hysdk;

/// <summary>The age-rating icon answer of the SDK.</summary>
public sealed class AgeAppropriateIconBean : IHyRecord
{
    public string iconUrl = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("iconUrl", iconUrl);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static AgeAppropriateIconBean Read(HyJsonReader json) => new()
    {
        iconUrl = json.GetString("iconUrl"),
    };
}
