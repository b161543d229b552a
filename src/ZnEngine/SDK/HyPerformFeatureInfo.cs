namespace hysdk;

/// <summary>A publisher feature to run, with its data.</summary>
public sealed class HyPerformFeatureInfo : IHyRecord
{
    public const string TYPE_SHOW_TRANSPARENT_WEB_DIALOG = "showTransparentWebDialog";
    public const string TYPE_SHOW_WEB_DIALOG = "showWebDialog";
    public const string TYPE_RESTART = "restart";
    public const string TYPE_SHARE = "share";
    public const string TYPE_SHOW_GAME_BEHAVIOR = "gameBehavior";

    public string type = string.Empty;
    public string data = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("type", type)
        .String("data", data);
}
