namespace hysdk;

/// <summary>A link for the SDK to open.</summary>
public sealed class HyWebUrlInfo : IHyRecord
{
    public string url;

    public HyWebUrlInfo(string url) => this.url = url ?? string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer.String("url", url);
}
