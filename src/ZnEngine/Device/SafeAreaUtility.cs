using Platform.Core;

namespace ZnEngine.Core;

/// <summary>The part of the screen that the notch leaves free, from the notch height the Android helper reports.</summary>
/// <remarks>Main thread only.</remarks>
public static class SafeAreaUtility
{
    /// <summary>
    /// The safe rectangle in screen pixels: the engine's own in an emulator; otherwise the notch taken off both ends of
    /// the long side in either landscape or portrait orientation, and all zero in any other orientation.
    /// </summary>
    public static RectF GetSafeAreaRect()
    {
        if (AndroidInfo.s_IsSimulator)
        {
            Logger.LogDebug("(SafeAreaUtility)[GetSafeAreaRect] bSimulator:" + "True");
            return Screen.SafeArea;
        }

        int notch = SafeAreaAPI.EngineInvoke(string.Empty);
        ScreenOrientation orientation = Screen.Orientation;
        Logger.LogDebug(StringUtility.Concat("(SafeAreaUtility)[GetSafeAreaRect] Real Android Device notchHeight:", notch.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Logger.LogDebug(StringUtility.Concat("(SafeAreaUtility)[GetSafeAreaRect] Screen.orientation", orientation.ToString()));
        float width = Screen.Width, height = Screen.Height;
        return orientation switch
        {
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => new RectF(notch, 0, width - (2 * notch), height),
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => new RectF(0, notch, width, height - (2 * notch)),
            _ => new RectF(0, 0, 0, 0),
        };
    }

    /// <summary>The notch height; 0 in an emulator, without asking the Android side.</summary>
    public static int GetNotchHeight() => AndroidInfo.s_IsSimulator ? 0 : SafeAreaAPI.EngineInvoke(string.Empty);
}
