namespace hysdk;

/// <summary>A game event reported to the publisher, with the role it concerns.</summary>
public sealed class HyGameEventInfo : IHyRecord
{
    public const string EVENT_NAME_GAME_OPEN = "game_open";
    public const string EVENT_NAME_GAME_INIT = "game_init";
    public const string EVENT_GAME_INIT_SUCC = "game_init_succ";
    public const string EVENT_GAME_TUTORIAL_COMPLETION = "tutorial_completion";
    public const string EVENT_GAME_IMG = "open_img";
    public const string EVENT_EXIT_GAME = "exitgame";

    public bool loginFlag;
    public string eventName = string.Empty;
    public HyRoleInfo? roleInfo;
    public string eventData = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .Bool("loginFlag", loginFlag)
        .String("eventName", eventName)
        .Record("roleInfo", roleInfo)
        .String("eventData", eventData);
}
