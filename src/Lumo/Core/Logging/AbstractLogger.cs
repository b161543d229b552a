using System.Globalization;

namespace Lumo;

/// <summary>Formats "yyyy-MM-dd HH:mm:ss.ffff [Level]: text\n" in local time and hands each line to <see cref="Write"/>.</summary>
public abstract class AbstractLogger : ILogger
{
    /// <summary>Clock of the time stamps; the system clock unless a test sets another.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected abstract void Write(string text);

    protected virtual void Log(string type, string text)
    {
        var now = Clock.GetLocalNow();
        Write(string.Concat(now.ToString("yyyy-MM-dd HH:mm:ss.ffff", CultureInfo.InvariantCulture), " [", type, "]: ", text, "\n"));
    }

    public virtual void Debug(string text) => Log("Debug", text);
    public virtual void Error(string text) => Log("Error", text);
    public virtual void Error(Exception error) => Error(LoggerHelper.BuildExceptionString(error));
    public virtual void Info(string text) => Log("Info", text);
}
