namespace Lumo.Exceptions;

public delegate void LogEventHandler(string text);
public delegate void LogWarningEventHandler(string text);
public delegate void LogErrorEventHandler(string text);

/// <summary>Optional debug hooks; does nothing until something subscribes.</summary>
public static class ExceptionsDebug
{
    // Field-like events already combine with a compare-and-set loop, so subscribers may come from any thread.
    public static event LogEventHandler? LogHandler;
    public static event LogWarningEventHandler? LogWarningHandler;
    public static event LogErrorEventHandler? LogErrorHandler;

    public static void Log(string text) => LogHandler?.Invoke(text);
    public static void LogWarning(string text) => LogWarningHandler?.Invoke(text);
    public static void LogError(string text) => LogErrorHandler?.Invoke(text);
}
