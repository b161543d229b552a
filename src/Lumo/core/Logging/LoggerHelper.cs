/*
 * Joins two loggers into one and renders an exception chain as text.
 */
using System.Text;

namespace Lumo;

public static class LoggerHelper
{
    public static ILogger Compose(ILogger first, ILogger second) => new MultLogger([first, second]);

    /// <summary>Type, message and stack trace of the error and of at most nine inner errors.</summary>
    public static string BuildExceptionString(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var builder = new StringBuilder();
        AppendExceptionInfo(error, builder, 0);
        return builder.ToString();
    }

    private static void AppendExceptionInfo(Exception error, StringBuilder builder, int depth)
    {
        while (true)
        {
            builder.Append(error.GetType().FullName).Append(", ").Append(error.Message).Append('\n').Append(error.StackTrace);
            // Checked after the append, with depth starting at 0: the error at depth 9 is the
            // tenth and last written. Only InnerException is followed, so an AggregateException
            // contributes just its first inner error.
            if (depth >= 9 || error.InnerException is null) return;
            builder.AppendLine();
            error = error.InnerException;
            depth++;
        }
    }
}
