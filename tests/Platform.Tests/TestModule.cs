using System.Runtime.CompilerServices;

namespace Platform.Tests;

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        TestSupport.TestDataFolder.Use();

        // The window library's readers (fonts, JPEG/BMP) as the client's windowed runs have them.
        Platform.Desktop.DesktopModule.Register();
    }
}
