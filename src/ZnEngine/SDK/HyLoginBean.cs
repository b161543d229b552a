namespace hysdk;

/// <summary>A login or account-change answer of the SDK.</summary>
public sealed class HyLoginBean : IHyRecord
{
    public string token = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("token", token);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static HyLoginBean Read(HyJsonReader json) => new()
    {
        token = json.GetString("token"),
    };
}
