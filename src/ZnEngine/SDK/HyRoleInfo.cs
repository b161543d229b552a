namespace hysdk;

/// <summary>A role as the SDK reports it.</summary>
public sealed class HyRoleInfo : IHyRecord
{
    public string serverId = string.Empty;
    public string serverName = string.Empty;
    public string roleId = string.Empty;
    public string roleName = string.Empty;
    public int roleLevel;
    public int vipLevel;
    public string partyName = string.Empty;
    public long roleCreateTime;
    public long roleUpgradeTime;
    public long serverTime;
    public string userBalance = string.Empty;
    public string roleBalance = string.Empty;

    void IHyRecord.WriteJson(HyJsonWriter writer) => writer
        .String("serverId", serverId)
        .String("serverName", serverName)
        .String("roleId", roleId)
        .String("roleName", roleName)
        .Number("roleLevel", roleLevel)
        .Number("vipLevel", vipLevel)
        .String("partyName", partyName)
        .Number("roleCreateTime", roleCreateTime)
        .Number("roleUpgradeTime", roleUpgradeTime)
        .Number("serverTime", serverTime)
        .String("userBalance", userBalance)
        .String("roleBalance", roleBalance);

    /// <summary>Reads the record by key; a missing key reads as "" (or 0).</summary>
    internal static HyRoleInfo Read(HyJsonReader json) => new()
    {
        serverId = json.GetString("serverId"),
        serverName = json.GetString("serverName"),
        roleId = json.GetString("roleId"),
        roleName = json.GetString("roleName"),
        roleLevel = json.GetInt("roleLevel"),
        vipLevel = json.GetInt("vipLevel"),
        partyName = json.GetString("partyName"),
        roleCreateTime = json.GetLong("roleCreateTime"),
        roleUpgradeTime = json.GetLong("roleUpgradeTime"),
        serverTime = json.GetLong("serverTime"),
        userBalance = json.GetString("userBalance"),
        roleBalance = json.GetString("roleBalance"),
    };
}
