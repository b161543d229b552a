namespace Platform.Core;

/// <summary>Kind of a console entry.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine console: plain entries go to stdout, warnings and errors to stderr, and every entry
/// is raised through <see cref="LogMessageReceived"/>.
/// </summary>
/// <remarks>Any thread may write. Subscribers run on the writing thread.</remarks>
public static class EngineConsole
{
    private static readonly object s_Gate = new();

    /// <summary>Raised for every entry with (message, stack trace, kind).</summary>
    public static event Action<string, string, LogType>? LogMessageReceived;

    /// <summary>Entries below this kind's importance are not written to the streams (they are still raised).</summary>
    public static bool Quiet { get; set; }

    public static TextWriter Out { get; set; } = Console.Out;

    public static TextWriter Error { get; set; } = Console.Error;

    public static void Log(string message) => Write(LogType.Log, message, null);

    public static void LogWarning(string message) => Write(LogType.Warning, message, null);

    public static void LogError(string message) => Write(LogType.Error, message, null);

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = context is null
            ? $"{exception.GetType().FullName}: {exception.Message}"
            : $"{exception.GetType().FullName}: {exception.Message} (in {context})";
        Write(LogType.Exception, message, exception.StackTrace ?? string.Empty);
    }

    private static void Write(LogType type, string message, string? stackTrace)
    {
        message ??= string.Empty;
        if (!Quiet)
        {
            TextWriter writer = type == LogType.Log ? Out : Error;
            lock (s_Gate)
            {
                writer.WriteLine(message);
                if (type == LogType.Exception && !string.IsNullOrEmpty(stackTrace))
                {
                    writer.WriteLine(stackTrace);
                }
            }
        }

        Action<string, string, LogType>? handler = LogMessageReceived;
        if (handler is null)
        {
            return;
        }

        // Frames by method name only, as the file sink writes them: looking up source lines would read the symbol
        // files of every assembly on the stack, which costs the first warning of a run tens of milliseconds.
        stackTrace ??= type == LogType.Log ? string.Empty : new System.Diagnostics.StackTrace(1, false).ToString();
        try
        {
            handler(message, stackTrace, type);
        }
        catch (Exception e)
        {
            lock (s_Gate)
            {
                Error.WriteLine($"[EngineConsole](LogMessageReceived)handler failed:[{e.Message}]");
            }
        }
    }
}
