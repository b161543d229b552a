using System.Runtime.CompilerServices;

namespace Platform.Tests;

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        TestSupport.TestDataFolder.Use();

        // Headless tests hear and measure text as a window would: the audio device and the real glyph rasteriser.
        Platform.Desktop.DesktopModule.UseWithHeadlessHosts();
    }
}
