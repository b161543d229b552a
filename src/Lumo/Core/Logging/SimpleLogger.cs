using System.Globalization;

namespace Lumo;

/// <summary>Appends lines to "log_yyyyMMddHHmmss.txt" under <see cref="LogDir"/>; a line that cannot be written is lost.</summary>
public sealed class SimpleLogger : AbstractLogger
{
    public static readonly SimpleLogger Instance = new();

    public static readonly string FileName = "log_" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".txt";

    private static readonly Lock s_lock = new();

    public string LogDir { get; set; } = string.Empty;

    public string GetLogFilePath()
    {
        if (LogDir.Length > 0 && !Directory.Exists(LogDir)) Directory.CreateDirectory(LogDir);
        return Path.Combine(LogDir, FileName);
    }

    protected override void Write(string text)
    {
        lock (s_lock)
        {
            try
            {
                File.AppendAllText(GetLogFilePath(), text);
            }
            catch (Exception)
            {
                // Logging must never break the protocol: the line is dropped.
            }
        }
    }
}
