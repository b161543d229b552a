using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>A bone of a skin and the name of the bone it hangs under.</summary>
[Serializable]
public sealed class RepairBoneInfo
{
    public string parentBoneName = string.Empty;
    public Transform? bone;
}
