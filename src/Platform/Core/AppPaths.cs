namespace Platform.Core;

/// <summary>Where the application keeps its writable data and finds its packed (install-time) content.</summary>
/// <remarks>
/// Defaults: persistent data under $XDG_DATA_HOME (or ~/.local/share) + "/" + <see cref="Application.ProductName"/>; packed data in the
/// folder "Packed" beside the executable. Both can be set before the host starts (command line, tests).
/// </remarks>
public static class AppPaths
{
    private static string? s_PersistentDataPath;
    private static string? s_PackedDataPath;

    /// <summary>Writable folder for downloads, records, preferences and the log file. Created on first read.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string folder = PersistentDataFolder;
            Directory.CreateDirectory(folder);
            return folder;
        }
        set => s_PersistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Where <see cref="PersistentDataPath"/> is, without creating it (a start can check the folder first).</summary>
    public static string PersistentDataFolder
    {
        get
        {
            if (s_PersistentDataPath is null)
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string root = string.IsNullOrEmpty(xdg)
                    ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                    : xdg;
                s_PersistentDataPath = Path.Combine(root, Application.ProductName);
            }

            return s_PersistentDataPath;
        }
    }

    /// <summary>Read-only content shipped with the install (the packed bundles, settings).</summary>
    public static string PackedDataPath
    {
        get => s_PackedDataPath ??= Path.Combine(AppContext.BaseDirectory, "Packed");
        set => s_PackedDataPath = Path.GetFullPath(value);
    }

    /// <summary>Folder of the running executable.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>Folder for temporary files, cleared by the system.</summary>
    public static string TemporaryCachePath => Path.GetTempPath();
}
