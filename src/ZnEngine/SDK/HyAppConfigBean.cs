namespace hysdk;

/// <summary>The publisher's app configuration.</summary>
public sealed class HyAppConfigBean : IHyRecord
{
    public string gameId = string.Empty;
    public string partnerId = string.Empty;
    public string refer = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("gameId", gameId)
        .String("partnerId", partnerId)
        .String("refer", refer);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static HyAppConfigBean Read(HyJsonReader json) => new()
    {
        gameId = json.GetString("gameId"),
        partnerId = json.GetString("partnerId"),
        refer = json.GetString("refer"),
    };
}
