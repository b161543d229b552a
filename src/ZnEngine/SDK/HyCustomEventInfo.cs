namespace hysdk;

/// <summary>A custom event reported to the publisher, with free parameters.</summary>
public sealed class HyCustomEventInfo : IHyRecord
{
    public string eventName = string.Empty;
    public string eventDescribe = string.Empty;
    public Dictionary<string, object?>? eventParams;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("eventName", eventName)
        .String("eventDescribe", eventDescribe)
        .Map("eventParams", eventParams);
}
