using Platform.Device.Desktop;

namespace Platform.Device;

/// <summary>
/// Where the device services find the Android side and the publisher's activity: the desktop stand-ins unless a
/// test or a device build installs others.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class AndroidRuntime
{
    private static IAndroidBridge? s_Bridge;
    private static IPublisherActivity? s_PublisherActivity;
    private static bool s_HasPublisherActivity;

    /// <summary>The Android side; the desktop stand-in by default.</summary>
    public static IAndroidBridge Bridge
    {
        get => s_Bridge ??= DesktopDevice;
        set => s_Bridge = value ?? throw new ArgumentNullException(nameof(value));
    }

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

    private static DesktopAndroidBridge? s_DesktopDevice;

    /// <summary>Back to the desktop stand-ins, made afresh on next use (tests).</summary>
    public static void Reset()
    {
        s_Bridge = null;
        s_PublisherActivity = null;
        s_HasPublisherActivity = false;
        s_DesktopDevice = null;
    }
}
