using Platform.Content;

namespace ZnEngine.Core;

/// <summary>The bones a skin needs re-parented; read by tools, not by the game client.</summary>
public sealed class SkinRepairBoneConfig : DataAsset
{
    public string skinName = string.Empty;
    public List<RepairBoneInfo> repairBoneInfoList = new();
}
