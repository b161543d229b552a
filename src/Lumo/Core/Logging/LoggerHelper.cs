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

    /// <summary>Type and message of the error, then the messages of its inner errors, on one line and without a
    /// stack trace: the form of faults a peer can cause, which say nothing about this side's code.</summary>
    public static string BuildOneLine(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var builder = new StringBuilder().Append(error.GetType().FullName).Append(", ").Append(error.Message);
        for (var (inner, depth) = (error.InnerException, 0); inner is not null && depth < 9; inner = inner.InnerException, depth++)
            builder.Append(" <- ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
        return builder.Replace('\r', ' ').Replace('\n', ' ').ToString();
    }

    private static void AppendExceptionInfo(Exception error, StringBuilder builder, int depth)
    {
        while (true)
        {
            builder.Append(error.GetType().FullName).Append(", ").Append(error.Message).Append('\n').Append(error.StackTrace);
            if (depth >= 9 || error.InnerException is null) return;
            builder.AppendLine();
            error = error.InnerException;
            depth++;
        }
    }
}
