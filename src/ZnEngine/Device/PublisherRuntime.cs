using Platform.Device;
using ZnEngine.Core;

namespace ZnEngine.SDK;

/// <summary>
/// Where the SDK finds the publisher's activity, and the desktop stand-ins that are the defaults of it and of the
/// Android side unless a test or a device build installs others.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class PublisherRuntime
{
    private static IPublisherActivity? s_PublisherActivity;
    private static bool s_HasPublisherActivity;
    private static DesktopAndroidBridge? s_DesktopDevice;

    /// <summary>The publisher's activity; the desktop stand-in by default, null when a test says there is none.</summary>
    public static IPublisherActivity? PublisherActivity
    {
        get
        {
            if (!s_HasPublisherActivity)
            {
                s_PublisherActivity = new DesktopPublisherActivity(DesktopDevice, new DesktopSdkSettings());
                s_HasPublisherActivity = true;
            }

            return s_PublisherActivity;
        }
        set
        {
            s_PublisherActivity = value;
            s_HasPublisherActivity = true;
        }
    }

    /// <summary>The desktop device stand-in that the defaults use.</summary>
    public static DesktopAndroidBridge DesktopDevice => s_DesktopDevice ??= new DesktopAndroidBridge();

    /// <summary>Makes the desktop device stand-in the Android side's default.</summary>
    internal static void Register() => AndroidRuntime.DefaultBridge = static () => DesktopDevice;

    /// <summary>Back to the desktop stand-ins, made afresh on next use (tests).</summary>
    public static void Reset()
    {
        AndroidRuntime.Reset();
        s_PublisherActivity = null;
        s_HasPublisherActivity = false;
        s_DesktopDevice = null;
    }
}
