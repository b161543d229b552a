using System.Globalization;
using Platform.Core;

namespace TestSupport;

/// <summary>Gives every test process a data folder of its own, so parallel runs never share preferences or caches.</summary>
public static class TestDataFolder
{
    private static int s_Used;

    /// <summary>Points the persistent-data folder at this process's own folder, removed when the process exits.</summary>
    /// <remarks>Call from the test assembly's module initializer, before any test touches the data folder.</remarks>
    public static void Use()
    {
        if (Interlocked.Exchange(ref s_Used, 1) == 1)
        {
            return;
        }

        string folder = Path.Combine(Path.GetTempPath(), "zn-tests-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        AppPaths.PersistentDataPath = folder;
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
