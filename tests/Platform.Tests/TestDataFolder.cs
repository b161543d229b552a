using System.Runtime.CompilerServices;

namespace Platform.Tests;

/// <summary>Gives every test process a data folder of its own, so parallel runs never share preferences or caches.</summary>
internal static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Init()
    {
        string folder = Path.Combine(Path.GetTempPath(), "zn-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Platform.Core.AppPaths.PersistentDataPath = folder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
