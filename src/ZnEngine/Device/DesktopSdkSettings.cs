namespace ZnEngine.SDK;

/// <summary>How the desktop stand-in of the publisher's SDK answers.</summary>
public sealed class DesktopSdkSettings
{
    /// <summary>When set, "init" answers with a failure carrying <see cref="InitFailCode"/> and <see cref="InitFailMsg"/>.</summary>
    public bool InitFails { get; set; }

    public string InitFailCode { get; set; } = "-1";

    public string InitFailMsg { get; set; } = "desktop SDK init refused by its settings";

    public string GameId { get; set; } = "10001";

    public string PartnerId { get; set; } = "1";

    public string Refer { get; set; } = "desktop";
}
