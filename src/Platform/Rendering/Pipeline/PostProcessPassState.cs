
namespace Platform.Rendering.Pipeline;

/// <summary>Process-wide state of the post-processing pass that the device layer sets.</summary>
public static class PostProcessPassState
{
    /// <summary>Whether the client runs in an emulator; set by the device bridge. The desktop draws the same either way.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "The device bridge and the scripts set this flag by its field name.")]
    public static bool m_IsAndroidSimulator;
}
