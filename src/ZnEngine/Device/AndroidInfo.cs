namespace ZnEngine.Core;

/// <summary>Flags about the Android device that the scripts declare.</summary>
public static class AndroidInfo
{
    /// <summary>The scripts have declared that the client runs in an Android emulator; false until they do.</summary>
    public static bool s_IsSimulator;
}
