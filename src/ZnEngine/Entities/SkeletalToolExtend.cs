using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>A marker that skeletal models may carry; it has no behaviour in the client.</summary>
public sealed class SkeletalToolExtend : Behaviour
{
}
