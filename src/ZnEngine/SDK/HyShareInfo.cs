namespace hysdk;

/// <summary>What to share and where.</summary>
public sealed class HyShareInfo : IHyRecord
{
    public HyShareType shareType;
    public HySharePlatform sharePlatform;
    public string title = string.Empty;
    public string describe = string.Empty;
    public string url = string.Empty;
    public string thumbLocalPath = string.Empty;
    public string imageLocalPath = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .Number("shareType", (int)shareType)
        .Number("sharePlatform", (int)sharePlatform)
        .String("title", title)
        .String("describe", describe)
        .String("url", url)
        .String("thumbLocalPath", thumbLocalPath)
        .String("imageLocalPath", imageLocalPath);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static HyShareInfo Read(HyJsonReader json) => new()
    {
        shareType = (HyShareType)json.GetInt("shareType"),
        sharePlatform = (HySharePlatform)json.GetInt("sharePlatform"),
        title = json.GetString("title"),
        describe = json.GetString("describe"),
        url = json.GetString("url"),
        thumbLocalPath = json.GetString("thumbLocalPath"),
        imageLocalPath = json.GetString("imageLocalPath"),
    };
}
