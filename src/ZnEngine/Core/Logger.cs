namespace ZnEngine.Core;

/// <summary>
/// The logging facade: filters each message against one process-wide minimum level and hands the texts that pass
/// to one replaceable sink. Errors always pass; a null sink drops everything.
/// </summary>
/// <remarks>
/// Any thread may log. A filtered call costs two reads: nothing is formatted or joined before both tests pass.
/// The facade adds nothing to the text.
/// </remarks>
public static class Logger
{
    public const string k_EnableDebugAndAboveLogScriptingDefineSymbol = "ENABLE_DEBUG_AND_ABOVE_LOG";
    public const string k_EnableInfoAndAboveLogScriptingDefineSymbol = "ENABLE_INFO_AND_ABOVE_LOG";
    public const string k_EnableWarningAndAboveLogScriptingDefineSymbol = "ENABLE_WARNING_AND_ABOVE_LOG";
    public const string k_EnableErrorAndAboveLogScriptingDefineSymbol = "ENABLE_ERROR_AND_ABOVE_LOG";

    public static ZnEngineLogLevel s_LogLevel = ZnEngineLogLevel.Debug;

    public static ILogHelper? s_LogHelper = new DefaultLogHelper();

    /// <summary>Replaces the sink; null silences all logging.</summary>
    public static void SetLogHelper(ILogHelper? logHelper) => s_LogHelper = logHelper;

    public static void SetLogLevel(ZnEngineLogLevel logLevel) => s_LogLevel = logLevel;

    public static void LogDebug(string? message)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, message ?? string.Empty);
    }

    public static void LogDebug(params object?[]? messages)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, StringUtility.Concat(messages, "\t"));
    }

    public static void LogDebugFormat(string? format, object? arg0)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, SafeFormat(helper, format, arg0));
    }

    public static void LogDebugFormat(string? format, object? arg0, object? arg1)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, SafeFormat(helper, format, arg0, arg1));
    }

    public static void LogDebugFormat(string? format, object? arg0, object? arg1, object? arg2)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, SafeFormat(helper, format, arg0, arg1, arg2));
    }

    public static void LogDebugFormat(string? format, params object?[]? args)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Debug))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Debug, SafeFormat(helper, format, args));
    }

    public static void LogInfo(string? message)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, message ?? string.Empty);
    }

    public static void LogInfo(params object?[]? messages)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, StringUtility.Concat(messages, "\t"));
    }

    public static void LogInfoFormat(string? format, object? arg0)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, SafeFormat(helper, format, arg0));
    }

    public static void LogInfoFormat(string? format, object? arg0, object? arg1)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, SafeFormat(helper, format, arg0, arg1));
    }

    public static void LogInfoFormat(string? format, object? arg0, object? arg1, object? arg2)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, SafeFormat(helper, format, arg0, arg1, arg2));
    }

    public static void LogInfoFormat(string? format, params object?[]? args)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Info))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Info, SafeFormat(helper, format, args));
    }

    public static void LogWarning(string? message)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, message ?? string.Empty);
    }

    public static void LogWarning(params object?[]? messages)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, StringUtility.Concat(messages, "\t"));
    }

    public static void LogWarningFormat(string? format, object? arg0)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, SafeFormat(helper, format, arg0));
    }

    public static void LogWarningFormat(string? format, object? arg0, object? arg1)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, SafeFormat(helper, format, arg0, arg1));
    }

    public static void LogWarningFormat(string? format, object? arg0, object? arg1, object? arg2)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, SafeFormat(helper, format, arg0, arg1, arg2));
    }

    public static void LogWarningFormat(string? format, params object?[]? args)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null || !(s_LogLevel <= ZnEngineLogLevel.Warning))
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Warning, SafeFormat(helper, format, args));
    }

    public static void LogError(string? message)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, message ?? string.Empty);
    }

    public static void LogError(params object?[]? messages)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, StringUtility.Concat(messages, "\t"));
    }

    public static void LogErrorFormat(string? format, object? arg0)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, SafeFormat(helper, format, arg0));
    }

    public static void LogErrorFormat(string? format, object? arg0, object? arg1)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, SafeFormat(helper, format, arg0, arg1));
    }

    public static void LogErrorFormat(string? format, object? arg0, object? arg1, object? arg2)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, SafeFormat(helper, format, arg0, arg1, arg2));
    }

    public static void LogErrorFormat(string? format, params object?[]? args)
    {
        ILogHelper? helper = s_LogHelper;
        if (helper is null)
        {
            return;
        }

        helper.Log(ZnEngineLogLevel.Error, SafeFormat(helper, format, args));
    }

    /// <summary>
    /// The formatted text; a format text the formatter refuses is kept as it stands with the arguments after it, and
    /// one warning says why, so a caller's mistake costs its layout and never its line.
    /// </summary>
    private static string SafeFormat(ILogHelper helper, string? format, object? arg0)
    {
        try
        {
            return StringUtility.Format(format, arg0);
        }
        catch (FormatException e)
        {
            return AsItStands(helper, format!, e, new[] { arg0 });
        }
    }

    private static string SafeFormat(ILogHelper helper, string? format, object? arg0, object? arg1)
    {
        try
        {
            return StringUtility.Format(format, arg0, arg1);
        }
        catch (FormatException e)
        {
            return AsItStands(helper, format!, e, new[] { arg0, arg1 });
        }
    }

    private static string SafeFormat(ILogHelper helper, string? format, object? arg0, object? arg1, object? arg2)
    {
        try
        {
            return StringUtility.Format(format, arg0, arg1, arg2);
        }
        catch (FormatException e)
        {
            return AsItStands(helper, format!, e, new[] { arg0, arg1, arg2 });
        }
    }

    private static string SafeFormat(ILogHelper helper, string? format, object?[]? args)
    {
        try
        {
            return StringUtility.Format(format, args);
        }
        catch (FormatException e)
        {
            return AsItStands(helper, format!, e, args!);
        }
    }

    /// <summary>Malformed format text: "format\targ0\targ1…", after one warning naming the fault.</summary>
    private static string AsItStands(ILogHelper helper, string format, FormatException fault, object?[] args)
    {
        if (s_LogLevel <= ZnEngineLogLevel.Warning)
        {
            helper.Log(ZnEngineLogLevel.Warning, "[Logger](Format)malformed format text, logged as it stands:[" + format + "] " + fault.Message);
        }

        return args.Length == 0 ? format : format + "\t" + StringUtility.Concat(args, "\t");
    }
}
