using Platform.Device;

namespace ZnEngine.Core;

/// <summary>The client's Android helper that measures the screen's notch.</summary>
public static class SafeAreaAPI
{
    public static readonly AndroidClass safeareaUtilityClass = new("com.talo.android.SafeAreaUtility");

    /// <summary>The notch height in screen pixels, as the Android helper measures it.</summary>
    public static int EngineInvoke(string argument) => safeareaUtilityClass.CallStatic<int>("GetNotchHeight", argument);
}
