using System.Runtime.CompilerServices;
using Platform.Desktop.Audio;
using Platform.Desktop.Rendering;
using Platform.Desktop.UI;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Platform.Desktop;

/// <summary>
/// What the desktop backend adds to the platform: the audio device's subsystem, and the window library's CPU-side
/// readers (JPEG and BMP images, font outlines) once a window opens. A headless run never calls into the window
/// library: its sources play silently and its text lays out with the fonts' stand-in glyph sizes.
/// </summary>
public static class DesktopModule
{
    private static int s_Registered;

    /// <summary>True when headless hosts use the window library too (test and benchmark processes).</summary>
    public static bool WithHeadlessHosts { get; private set; }

    /// <summary>Registers everything once; safe to call from every entry point.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_Registered, 1) == 1)
        {
            return;
        }

        HostSubsystems.Register(new SubsystemSlot(AudioSubsystem.HostSubsystem));
    }

    /// <summary>The window library's readers of JPEG and BMP images and of font outlines; kept once installed.</summary>
    public static void InstallReaders()
    {
        ImageFiles.OtherFormats ??= new RaylibImageDecoder();
        Font.Rasterizer ??= new RaylibGlyphRasterizer();
    }

    /// <summary>Headless hosts hear through the audio device and rasterise real glyphs, as a window would.</summary>
    public static void UseWithHeadlessHosts()
    {
        Register();
        WithHeadlessHosts = true;
        InstallReaders();
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Registries are filled when the assembly loads, before any host starts.")]
    internal static void RegisterOnLoad() => Register();
}
