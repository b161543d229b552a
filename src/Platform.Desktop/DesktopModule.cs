using System.Runtime.CompilerServices;
using Platform.Desktop.Audio;
using Platform.Desktop.Rendering;
using Platform.Desktop.UI;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Desktop;

/// <summary>What the desktop backend adds to the platform when it loads: the window library's CPU-side readers
/// (JPEG and BMP images, font outlines) and the audio device's subsystem.</summary>
public static class DesktopModule
{
    private static int s_Registered;

    /// <summary>Registers everything once; safe to call from every entry point.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
        {
            return;
        }

        ImageFiles.OtherFormats = new RaylibImageDecoder();
        Font.Rasterizer = new RaylibGlyphRasterizer();
        HostSubsystems.Register(new SubsystemSlot(AudioSubsystem.HostSubsystem));
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host starts.")]
    internal static void RegisterOnLoad() => Register();
}
