namespace hysdk;

/// <summary>A failure answer of the SDK.</summary>
public sealed class HyFailBean : IHyRecord
{
    public string code = string.Empty;
    public string msg = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("code", code)
        .String("msg", msg);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static HyFailBean Read(HyJsonReader json) => new()
    {
        code = json.GetString("code"),
        msg = json.GetString("msg"),
    };
}
