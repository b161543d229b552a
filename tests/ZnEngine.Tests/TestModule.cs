using System.Runtime.CompilerServices;

namespace ZnEngine.Tests;

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init()
    {
        TestSupport.TestDataFolder.Use();
        ZnEngineModule.Register();
        Platform.Desktop.DesktopModule.UseWithHeadlessHosts();
    }
}
