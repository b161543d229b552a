using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>Touch input source of the camera rig; its view activator turns the rig's view control on.</summary>
public sealed class ZnInputSource : Behaviour
{
    /// <summary>Non-zero enables view control from touches that are not over UI.</summary>
    public int m_ViewActivator;

    /// <summary>Most touches read at once.</summary>
    public const int k_MaxTouchCount = 4;
}
