using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Checks that a display can be opened before the window library tries: when its own start fails it goes on and
/// crashes the process instead of reporting.
/// </summary>
internal static class DisplayProbe
{
    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried; else why not.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Connect("libX11.so.6", "XOpenDisplay", "XCloseDisplay")
                ? null
                : $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return Connect("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect")
                ? null
                : $"the Wayland display {Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} cannot be opened";
        }

        return "neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>Opens and closes one connection to the display the environment names (a null name means that one).</summary>
    private static bool Connect(string library, string open, string close)
    {
        if (!NativeLibrary.TryLoad(library, out IntPtr handle))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(handle, open, out IntPtr openPtr) || !NativeLibrary.TryGetExport(handle, close, out IntPtr closePtr))
            {
                return false;
            }

            IntPtr display = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(openPtr)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(closePtr)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
    }
}
