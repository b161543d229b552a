using System.Runtime.CompilerServices;

namespace Platform.Tests;

internal static class TestModule
{
    [ModuleInitializer]
    internal static void Init() => TestSupport.TestDataFolder.Use();
}
